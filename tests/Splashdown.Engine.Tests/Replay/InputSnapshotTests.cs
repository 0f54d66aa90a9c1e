// A recorded frame must carry everything the input state holds: a snapshot read back into a fresh state reads
// the same, press for press, and a field added to the input state without a place in the snapshot is caught.
using System.Numerics;
using System.Reflection;
using Splashdown.Engine.Input;
using Splashdown.Engine.Replay;
using Xunit;

namespace Splashdown.Engine.Tests.Replay;

public sealed class InputSnapshotTests
{
    // Fields the snapshot covers, and those it leaves out on purpose (derived from the previous frame, or set by the game).
    static readonly string[] Covered =
    [
        "keys", "pointer", "pad", "axisOverrides", "<PointerPosition>k__BackingField", "<PointerDelta>k__BackingField",
        "<ScrollDelta>k__BackingField", "<TypedText>k__BackingField", "<GamepadConnected>k__BackingField",
        "<WindowFocused>k__BackingField", "<LeftStick>k__BackingField", "touches", "touchCount", "screenButtons", "<LookDelta>k__BackingField", "<RightStick>k__BackingField",
    ];

    static readonly string[] LeftOut =
    [
        "keysBefore", "pointerBefore", "padBefore", "pointerBeforePos", "typedPending", "ended", "axisOrder",
        "<CursorLocked>k__BackingField", "<CursorVisible>k__BackingField",
    ];

    [Fact]
    public void Every_field_of_the_input_state_is_recorded_or_left_out_on_purpose()
    {
        var fields = typeof(InputState).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Select(f => f.Name);
        var unknown = fields.Except(Covered).Except(LeftOut).ToList();
        Assert.True(unknown.Count == 0, $"InputState has fields recordings do not carry: {string.Join(", ", unknown)}. Write and read them in WriteSnapshot/ReadSnapshot, then list them here.");
    }

    [Fact]
    public void A_snapshot_read_back_gives_the_same_presses_pointer_axes_and_text()
    {
        var a = new InputState();
        a.EndFrame();
        a.SetKey(Key.W, true);
        a.SetKey(Key.Slash, true);
        a.SetPointerButton(1, true);
        a.SetGamepadButton(GamepadButton.DpadRight, true);
        a.MovePointer(new Vector2(10.5f, 20.25f));
        a.ScrollDelta = -1;
        a.Type("hé");
        a.SetAxis("Vertical", 0.5f);
        a.SetAxis("Horizontal", -0.25f);
        a.LeftStick = new Vector2(0.3f, -0.9f);
        a.WindowFocused = false;
        a.BeginFrame();
        var w = new ByteWriter();
        a.WriteSnapshot(w);

        var b = new InputState();
        b.EndFrame();
        b.SetKey(Key.A, true);
        b.BeginFrame();
        var r = new ByteReader(w.Written);
        b.ReadSnapshot(ref r);
        Assert.True(r.AtEnd);
        Assert.True(b.KeyDown(Key.W) && b.KeyDown(Key.Slash) && !b.Key(Key.A));
        Assert.True(b.PointerDown(1) && b.GamepadDown(GamepadButton.DpadRight));
        Assert.Equal(a.PointerPosition, b.PointerPosition);
        Assert.Equal(a.PointerDelta, b.PointerDelta);
        Assert.Equal("hé", b.TypedText);
        Assert.Equal(0.5f, b.Axis("Vertical"));
        Assert.Equal(-0.25f, b.Axis("Horizontal"));
        Assert.Equal(a.LeftStick, b.LeftStick);
        Assert.False(b.WindowFocused);

        var again = new ByteWriter();
        b.WriteSnapshot(again);
        Assert.Equal(w.Written.ToArray(), again.Written.ToArray());
    }
}
