// Cost of the shooter kit's sandbox fight: one headless frame with 40 AI characters in two teams
// shooting at each other (nobody dies, so the fight stays under way), and its allocations.
using BenchmarkDotNet.Attributes;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Physics;
using Splashdown.ShooterKit.Sandbox;

namespace Splashdown.Bench;

[MemoryDiagnoser]
public class KitBench
{
    GameDriver? driver;

    [GlobalSetup]
    public void Setup()
    {
        driver = new GameDriver(new HeadlessHost(modules: [PhysicsWorld.Module]));
        driver.Runtime.Scenes.Register(KitSandbox.SceneName, s => KitSandbox.Build(s, new SandboxSetup
        {
            Enemies = 40,
            WithPlayer = false,
            TeamFight = true,
            EnemyHealth = 1e9f,
        }));
        driver.LoadScene(KitSandbox.SceneName);
        driver.RunSeconds(5); // warm up: everyone has seen, warned and started shooting
    }

    [GlobalCleanup]
    public void Cleanup() => driver?.Dispose();

    [Benchmark]
    public void SandboxFrameWith40Fighting() => driver!.Host.Step();
}
