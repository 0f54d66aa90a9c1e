# Builds the scene in code so every number is in one place, then times frames: WARMUP frames are left out,
# the next FRAMES are measured wall clock to wall clock and printed as "peer: ... median X ms, p99 Y ms".
extends Spatial

const WARMUP = 600
const FRAMES = 1200
const CHARACTERS = 14
const BOXES = 40
const UI_PIECES = 60

var characters = []
var times = []
var frame = 0
var last = 0
var elapsed = 0.0

func _ready():
	var env = Environment.new()
	env.background_mode = Environment.BG_COLOR
	env.background_color = Color(0.93, 0.96, 1.0)
	env.ambient_light_color = Color(0.6, 0.66, 0.75)
	env.fog_enabled = true
	env.fog_color = Color(0.93, 0.96, 1.0)
	env.fog_depth_begin = 25.0
	env.fog_depth_end = 105.0
	var world_env = WorldEnvironment.new()
	world_env.environment = env
	add_child(world_env)

	var sun = DirectionalLight.new()
	sun.rotation_degrees = Vector3(-40, 30, 0)
	sun.light_color = Color(0.92, 0.96, 1.0)
	add_child(sun)

	var cam = Camera.new()
	cam.fov = 60
	cam.near = 0.1
	cam.far = 200
	cam.translation = Vector3(0, 4, 14)
	cam.rotation_degrees = Vector3(-12, 0, 0)
	add_child(cam)
	cam.current = true

	var ground = MeshInstance.new()
	var plane = PlaneMesh.new()
	plane.size = Vector2(120, 120)
	ground.mesh = plane
	ground.material_override = lit(Color(0.85, 0.9, 0.95))
	add_child(ground)

	var box_mesh = CubeMesh.new()
	for i in range(BOXES):
		var b = MeshInstance.new()
		b.mesh = box_mesh
		b.material_override = lit(Color(0.5 + 0.01 * i, 0.55, 0.6))
		b.translation = Vector3(-30 + (i % 10) * 6.5, 1, -10 - int(i / 10) * 9)
		b.scale = Vector3(1.5, 1, 1 + (i % 3) * 0.5)
		add_child(b)

	for i in range(CHARACTERS):
		characters.append(character(i))

	var ui = CanvasLayer.new()
	add_child(ui)
	for i in range(UI_PIECES):
		var piece
		if i % 2 == 0:
			piece = ColorRect.new()
			piece.color = Color(0.2, 0.3, 0.45, 0.85)
		else:
			piece = Label.new()
			piece.text = "Enemies 13"
		piece.rect_position = Vector2(20 + (i % 10) * 120, 20 + int(i / 10) * 110)
		piece.rect_size = Vector2(100, 30)
		ui.add_child(piece)
	last = OS.get_ticks_usec()

func lit(color):
	var m = SpatialMaterial.new()
	m.albedo_color = color
	return m

# About 1,500 triangles in eight parts, like one of the game's characters with its gun.
func character(i):
	var root = Spatial.new()
	root.translation = Vector3(-13 + (i % 7) * 4.3, 0, -4 - int(i / 7) * 8)
	add_child(root)
	var skin = lit(Color(0.95, 0.75, 0.6))
	var cloth = lit(Color(0.2, 0.35, 0.7))
	var head = SphereMesh.new()
	head.radius = 0.25
	head.height = 0.5
	head.radial_segments = 16
	head.rings = 8
	part(root, head, skin, Vector3(0, 1.75, 0))
	var limb = CapsuleMesh.new()
	limb.radius = 0.1
	limb.mid_height = 0.6
	limb.radial_segments = 16
	limb.rings = 6
	var torso = CapsuleMesh.new()
	torso.radius = 0.25
	torso.mid_height = 0.5
	torso.radial_segments = 16
	torso.rings = 6
	part(root, torso, cloth, Vector3(0, 1.2, 0)).rotation_degrees = Vector3(90, 0, 0)
	for side in [-1, 1]:
		part(root, limb, cloth, Vector3(0.35 * side, 1.15, 0)).rotation_degrees = Vector3(90, 0, 0)
		part(root, limb, cloth, Vector3(0.13 * side, 0.45, 0)).rotation_degrees = Vector3(90, 0, 0)
	var gun = CubeMesh.new()
	gun.size = Vector3(0.08, 0.12, 0.5)
	part(root, gun, lit(Color(0.15, 0.15, 0.18)), Vector3(0.35, 1.0, -0.3))
	var pack = CubeMesh.new()
	pack.size = Vector3(0.35, 0.4, 0.15)
	part(root, pack, cloth, Vector3(0, 1.25, 0.3))
	return root

func part(root, mesh, material, at):
	var p = MeshInstance.new()
	p.mesh = mesh
	p.material_override = material
	p.translation = at
	root.add_child(p)
	return p

func _process(delta):
	elapsed += delta
	for i in range(characters.size()):
		var c = characters[i]
		var a = elapsed * 0.6 + i
		c.translation.x += cos(a) * delta * 1.5
		c.translation.z += sin(a) * delta * 1.5
		c.rotation.y = -a
		var swing = sin(elapsed * 6.0 + i) * 0.6
		c.get_child(2).rotation.x = PI / 2 + swing
		c.get_child(3).rotation.x = PI / 2 - swing
		c.get_child(4).rotation.x = PI / 2 - swing
		c.get_child(5).rotation.x = PI / 2 + swing
	var now = OS.get_ticks_usec()
	if frame >= WARMUP:
		times.append((now - last) / 1000.0)
	last = now
	frame += 1
	if times.size() >= FRAMES:
		times.sort()
		var calls = Performance.get_monitor(Performance.RENDER_DRAW_CALLS_IN_FRAME)
		print("peer: %d frames, %d draw calls, frame time median %.2f ms, p99 %.2f ms" % [FRAMES, calls, times[FRAMES / 2], times[int(FRAMES * 0.99)]])
		get_tree().quit()
