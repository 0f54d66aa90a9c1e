// What the kit promises a game: the hooks on deaths, the weapon input rules, damage and the in-sight test.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Xunit;

namespace Splashdown.ShooterKit.Tests;

/// <summary>
/// Checks the kit's promises on bare characters in a host without modules, so no physics takes
/// part. Most tests build objects, step once so that they start, then call Damage or WeaponInput
/// directly and look at the result. Hooks write into the shared list of calls, which shows both
/// what was reported and in what order.
/// </summary>
public sealed class KitContractTests : IDisposable
{
    internal readonly RuntimeState Run = ProcessState.Reset();

    readonly HeadlessHost host = new(modules: []);
    readonly List<string> calls = [];

    public void Dispose()
    {
        host.Dispose();
    }

    /// <summary>
    /// Names the object after its tag in lower case, which is why a kill reads "kill:enemy". Health
    /// is set along with the maximum so that the character starts full, for example at 3 of 3. Any
    /// tag but Player lands on the enemy side.
    /// </summary>
    CharacterHealth Character(string tag, float max = 100, bool sight = false)
    {
        var o = new SceneObject(tag.ToLowerInvariant(), host.Runtime.Scenes.Active) { Tag = tag };
        if (sight) o.AddComponent<AISight>();
        o.AddComponent<Actor>().Side = tag == "Player" ? Sides.Player : Sides.Enemy;
        o.AddComponent<MinimapMarker>();
        var h = o.AddComponent<CharacterHealth>();
        h.MaxHealth = max;
        h.Health = max;
        return h;
    }

    void RegisterAll()
    {
        KitHooks.EnemyKilled = enemy => calls.Add($"kill:{enemy.Name}");
        KitHooks.PlayerDied = () => calls.Add("player");
    }

    [Fact]
    public void An_enemy_death_reports_the_kill_then_is_untagged_unmarked_and_gone_4_s_later()
    {
        RegisterAll();
        var enemy = Character("Enemy");
        host.Step();
        // Assigning replaces the handler from RegisterAll, so a kill is logged once, now with the
        // tag the enemy has while the hook runs.
        KitHooks.EnemyKilled = killed => calls.Add($"kill:{killed.Name}:{killed.Tag}");
        enemy.Damage(150);
        Assert.Equal(["kill:enemy:Enemy"], calls); // the hook runs before the re-tag
        Assert.Equal("Untagged", enemy.SceneObject.Tag);
        // The registry drops the enemy within the Damage call, while the marker needs the step
        // below to disappear.
        Assert.DoesNotContain(CharacterRegistry.Living, c => c.Health == enemy);
        host.Step();
        Assert.Null(enemy.SceneObject.GetComponent<MinimapMarker>());
        enemy.Damage(10); // a corpse reports nothing again
        Assert.Single(calls);
        // With the step above, this stops just short of the 4 s, and the next 0.2 s cross it.
        host.RunSeconds(3.9f);
        Assert.False(enemy.SceneObject.IsDestroyed);
        host.RunSeconds(0.2f);
        Assert.True(enemy.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_failing_kill_handler_still_leaves_the_body_untagged_and_on_its_way()
    {
        KitHooks.EnemyKilled = _ => throw new InvalidOperationException("the game's handler broke");
        var enemy = Character("Enemy");
        host.Step();
        // The handler's exception comes out through Damage to the caller. The re-tag and the timed
        // removal therefore have to happen even when the hook throws.
        Assert.Throws<InvalidOperationException>(() => enemy.Damage(100));
        Assert.Equal("Untagged", enemy.SceneObject.Tag);
        host.RunSeconds(CharacterHealth.CorpseLifetime + 0.1f);
        Assert.True(enemy.SceneObject.IsDestroyed);
    }

    [Theory]
    [InlineData(false, new[] { "player" })]
    [InlineData(true, new string[0])]
    public void The_player_death_fails_only_unless_success_is_set(bool success, string[] expected)
    {
        RegisterAll();
        // The hook is asked about success when the player dies; a true answer suppresses the
        // PlayerDied report.
        KitHooks.IsSuccessSet = () => success;
        var player = Character("Player");
        host.Step();
        player.Damage(1000);
        Assert.Equal(expected, calls);
    }

    [Fact]
    public void With_no_hooks_registered_deaths_do_nothing_but_their_own_bookkeeping()
    {
        new SceneObject("Level1", host.Runtime.Scenes.Active) { Tag = "Level" };
        var enemy = Character("Enemy");
        var player = Character("Player");
        host.Step();
        // Neither hook is set here, so the death code has to cope with a missing handler for both
        // sides.
        enemy.Damage(100);
        player.Damage(100);
        Assert.True(enemy.IsDead);
        Assert.True(player.IsDead);
    }

    [Theory]
    [InlineData(100, 1, 30, 70)]
    [InlineData(100, 2, 30, 40)]
    [InlineData(100, 0.5f, 30, 85)]
    [InlineData(100, 1, 500, 0)]
    [InlineData(100, 1, -50, 100)] // healing through damage never goes past the maximum
    [InlineData(3, 1, 1, 2)]       // a projectile's 1 point
    public void Damage_is_scaled_and_clamped(float max, float multiplier, float amount, float expected)
    {
        // Health becomes the old value minus amount times multiplier, held between 0 and the
        // maximum: 100 - 30 * 0.5 = 85, 100 - 500 stops at 0, and 100 + 50 stops at 100. The
        // character is dead exactly when the result is 0.
        var h = Character("Enemy", max);
        h.DamageMultiplier = multiplier;
        host.Step();
        h.Damage(amount);
        Assert.Equal(expected, h.Health, 3);
        Assert.Equal(expected == 0, h.IsDead);
    }

    [Fact]
    public void Any_damage_widens_the_sight_to_all_around_and_50()
    {
        var h = Character("Enemy", sight: true);
        host.Step();
        var sight = h.SceneObject.GetComponent<AISight>()!;
        Assert.NotEqual(360, sight.FieldOfView);
        // Even zero damage counts as a hit and widens the sight. The check before it makes sure
        // that 360 was not the starting value.
        h.Damage(0);
        Assert.Equal(360, sight.FieldOfView);
        Assert.Equal(50, sight.Range);
    }

    [Theory]
    [InlineData(0, -1)]
    [InlineData(-3, -1)]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(4, -1)]
    public void Weapon_input_equips_entry_k_or_unequips(int k, int expectedIndex)
    {
        var o = new SceneObject("player", host.Runtime.Scenes.Active);
        var holder = o.AddComponent<WeaponHolder>();
        holder.Weapons = [];
        for (int i = 0; i < 3; i++)
        {
            var w = new SceneObject($"w{i}", null);
            w.Transform.SetParent(o.Transform);
            w.AddComponent<Weapon>();
            holder.Weapons.Add(w);
        }
        host.Step();
        // Equipping entry 2 first means that an input which should unequip has something to put
        // away. Input counts from 1 and the index from 0, so 3 gives index 2, while 0, negative
        // numbers and 4 fall outside the list and give -1.
        holder.WeaponInput(2);
        holder.WeaponInput(k);
        Assert.Equal(expectedIndex, holder.EquippedIndex);
        for (int i = 0; i < 3; i++) Assert.Equal(i == expectedIndex, holder.Weapons[i].ActiveSelf);
    }

    [Fact]
    public void Weapon_input_without_a_list_does_nothing()
    {
        var holder = new SceneObject("bare", host.Runtime.Scenes.Active).AddComponent<WeaponHolder>();
        host.Step();
        holder.WeaponInput(1);
        Assert.Equal(-1, holder.EquippedIndex);
    }

    /// <summary>
    /// A negative delta narrows the accepted area. The y margin is 0.01 itself and the x margin is
    /// 0.01 * 1080 / 1920 = 0.005625, so x = 0.00563 is just inside and 0.0056 just outside. A
    /// depth of zero or less is never in sight.
    /// </summary>
    [Theory]
    // delta -0.01 on 1920x1080: x margin 0.005625, y margin 0.01
    [InlineData(0.5f, 0.5f, 10f, true)]
    [InlineData(0.5f, 0.5f, -10f, false)]
    [InlineData(0.5f, 0.5f, 0f, false)]
    [InlineData(0.00563f, 0.5f, 1f, true)]
    [InlineData(0.0056f, 0.5f, 1f, false)]
    [InlineData(0.99437f, 0.5f, 1f, true)]
    [InlineData(0.9944f, 0.5f, 1f, false)]
    [InlineData(0.5f, 0.0101f, 1f, true)]
    [InlineData(0.5f, 0.0099f, 1f, false)]
    [InlineData(0.5f, 0.9899f, 1f, true)]
    [InlineData(0.5f, 0.9901f, 1f, false)]
    public void In_sight_keeps_a_margin_scaled_by_the_screen_aspect(float x, float y, float z, bool expected) =>
        Assert.Equal(expected, CharacterRegistry.InSight(new Vector3(x, y, z), -0.01f, 1920, 1080));

    [Fact]
    public void Living_characters_join_and_leave_the_registry()
    {
        var a = Character("Enemy");
        var p = Character("Player");
        host.Step();
        Assert.Equal(2, CharacterRegistry.Living.Count);
        Assert.Equal(Sides.Player, CharacterRegistry.Living.Single(c => c.Health == p).Side);
        // Switching the object off or on changes the registry at once, without a step.
        a.SceneObject.SetActive(false);
        Assert.Single(CharacterRegistry.Living);
        a.SceneObject.SetActive(true);
        a.Damage(1000);
        Assert.Single(CharacterRegistry.Living);
    }
}

/// <summary>
/// Covers how the player's input component takes its values from the hooks: the starting weapon,
/// the look speed and auto fire, and how aiming is cancelled. The objects are bare and the host has
/// no modules, so frames serve only to start components and pass time.
/// </summary>
public sealed class PlayerInputTests : IDisposable
{
    internal readonly RuntimeState Run = ProcessState.Reset();

    readonly HeadlessHost host = new(modules: []);

    public void Dispose()
    {
        host.Dispose();
    }

    [Fact]
    public void On_start_the_gun_number_is_logged_and_equipped_a_tenth_of_a_second_later()
    {
        KitHooks.StartingWeapon = () => 2;
        var o = new SceneObject("player", host.Runtime.Scenes.Active) { Tag = "Player" };
        // The object stays inactive until the weapons are in place and the log is cleared, so
        // start-up happens in the step after it is switched on.
        o.SetActive(false);
        var holder = o.AddComponent<WeaponHolder>();
        holder.Weapons = [new SceneObject("a", null), new SceneObject("b", null)];
        foreach (var w in holder.Weapons) w.Transform.SetParent(o.Transform);
        o.AddComponent<PlayerInput>();
        Splashdown.Engine.Platform.Log.ClearCaptured();
        o.SetActive(true);
        host.Step();
        Assert.True(Splashdown.Engine.Platform.Log.Contains(Splashdown.Engine.Platform.LogLevel.Info, "2"));
        Assert.Equal(-1, holder.EquippedIndex);
        // The delay is 0.1 s: after 0.05 s nothing is equipped yet, and 0.07 s more goes past it.
        // Gun number 2 then gives index 1.
        host.RunSeconds(0.05f);
        Assert.Equal(-1, holder.EquippedIndex);
        host.RunSeconds(0.07f);
        Assert.Equal(1, holder.EquippedIndex);
    }

    [Fact]
    public void Look_speed_and_auto_fire_follow_the_supplied_values_every_frame()
    {
        // The hooks capture these variables themselves, not their values, so changing one here is
        // seen the next time the hook is called.
        float sensitivity = 1;
        bool auto = false;
        KitHooks.LookSensitivity = () => sensitivity;
        KitHooks.AutoFire = () => auto;
        var input = new SceneObject("player", host.Runtime.Scenes.Active).AddComponent<PlayerInput>();
        host.Step();
        Assert.Equal(input.BaseLookSpeedX, input.LookSpeedX);
        sensitivity = 2.5f;
        auto = true;
        host.Step();
        Assert.Equal(input.BaseLookSpeedX * 2.5f, input.LookSpeedX, 3);
        Assert.Equal(input.BaseLookSpeedY * 2.5f, input.LookSpeedY, 3);
        Assert.True(input.AutoFireOn);
    }

    [Fact]
    public void Stop_aiming_clears_fire_and_always_aim_and_the_motor_request()
    {
        var o = new SceneObject("player", host.Runtime.Scenes.Active);
        var motor = o.AddComponent<CharacterMotor>();
        var input = o.AddComponent<PlayerInput>();
        host.Step();
        // Each flag is switched on first, so the single assertion below fails if StopAiming leaves
        // any of them set. No frame runs in between, so the clearing has to happen in the call.
        motor.RequestAim(true);
        input.FireInput = true;
        input.AutoFireInput = true;
        input.AlwaysAim = true;
        input.StopAiming();
        Assert.False(input.Firing || input.AlwaysAim || motor.AimRequested || motor.IsAiming);
        input.ToggleZoom();
        Assert.True(input.Zoomed);
        input.ToggleZoom();
        Assert.False(input.Zoomed);
    }
}
