// The rig's clips: every pose is usable at every moment, the deaths are three different falls, and
// only walking and running carry the body along.
using System.Numerics;
using Splashdown.Engine.Animation;
using Xunit;

namespace Splashdown.Engine.Tests.Animation;

/// <summary>
/// Checks the rig's ready-made clips as data, without an animator or a scene: curves are sampled
/// directly by normalised time, where 0 is the start and 1 the end. One dictionary of clips is
/// shared by the tests, and its keys also supply the theory cases, so a clip added to the rig is
/// covered without a change here.
/// </summary>
public sealed class RigClipTests
{
    static readonly Dictionary<string, AnimationClip> Clips = RigClips.All();

    public static TheoryData<string> ClipNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in Clips.Keys) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Every_clip_poses_its_parts_with_finite_unit_rotations_throughout(string name)
    {
        var clip = Clips[name];
        Assert.NotEmpty(clip.Channels);
        // The bound lies slightly above 1 because adding 0.05 repeatedly gathers rounding error.
        // With a bound of exactly 1 the end pose could be skipped.
        for (float t = 0; t <= 1.0001f; t += 0.05f)
            foreach (var ch in clip.Channels)
            {
                var pose = ch.Curve(t);
                Assert.True(float.IsFinite(pose.Offset.X) && float.IsFinite(pose.Offset.Y) && float.IsFinite(pose.Offset.Z), $"{name}/{ch.Part} offset at {t}");
                // A rotation quaternion must have length 1, or it would distort the part; the
                // margin is for float rounding.
                Assert.InRange(pose.Rotation.Length(), 0.999f, 1.001f);
            }
    }

    [Fact]
    public void The_three_deaths_end_in_different_poses()
    {
        string[] deaths = ["Death1", "Death2", "Death3"];
        var ends = deaths.Select(d => Clips[d].Channels.ToDictionary(c => c.Part, c => c.Curve(1f))).ToArray();
        for (int a = 0; a < 3; a++)
            for (int b = a + 1; b < 3; b++)
            {
                float difference = 0;
                // Adds up offset distance and rotation difference over the parts both deaths pose.
                // The absolute value is needed because q and -q are the same rotation. Equal
                // rotations add 0, while two that are 90 degrees apart add 1 - 0.707 = 0.293,
                // enough on its own to pass 0.2.
                foreach (var (part, pose) in ends[a])
                    if (ends[b].TryGetValue(part, out var other))
                        difference += Vector3.Distance(pose.Offset, other.Offset) + (1 - MathF.Abs(Quaternion.Dot(pose.Rotation, other.Rotation)));
                Assert.True(difference > 0.2f, $"{deaths[a]} and {deaths[b]} end alike");
            }
    }

    [Fact]
    public void Only_walk_and_run_carry_root_motion()
    {
        // Sorted by name, so the comparison does not depend on dictionary order.
        var moving = Clips.Where(c => c.Value.HasRootMotion).Select(c => c.Key).OrderBy(n => n).ToArray();
        Assert.Equal(["Run", "Walk"], moving);
        Assert.True(Clips["Run"].RootVelocity.Length() > Clips["Walk"].RootVelocity.Length());
    }
}
