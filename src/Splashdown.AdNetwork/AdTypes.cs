// The plain types of the ad network's interface: ad kinds, start-up settings, the simulation's knobs,
// the call record and the banner geometry. Knows nothing of the game that uses the network.
using System.Numerics;

namespace Splashdown.AdNetwork;

public enum AdKind { Banner, Interstitial, RewardedVideo }

/// <summary>One mediated network and its settings, passed through at start.</summary>
public sealed class MediatedNetwork
{
    public string Name = "";
    public string AppId = "";
}

/// <summary>What the app passes to <see cref="AdSdk.Start"/>.</summary>
public sealed class SdkSettings
{
    public string AdUnitId = "";
    public string LogLevel = "Info";
    public bool LegitimateInterest;
    public List<MediatedNetwork> MediatedNetworks = [];
}

/// <summary>How the simulated network behaves: start-up delay, load time and how often a load fails.</summary>
public sealed class NetworkOptions
{
    /// <summary>Real seconds from start to the initialised notification.</summary>
    public float StartSeconds = 0.5f;

    /// <summary>Real seconds a banner, interstitial or rewarded video takes to load.</summary>
    public float LoadSeconds = 1.5f;

    /// <summary>Share of loads that fail (0..1), drawn from a seeded random so runs repeat.</summary>
    public double FailureRate;

    public int Seed = 1;
}

/// <summary>One call made on the network, in call order.</summary>
public readonly record struct AdCall(string Operation, string AdUnitId);

public static class BannerGeometry
{
    public const int PositionCount = 7;
    public const int SizeCount = 12;

    // 0-7 fixed sizes; 8-11 span the screen's width.
    static readonly Vector2[] FixedSizes =
    [
        new(300, 50), new(300, 250), new(320, 50), new(336, 280), new(468, 60), new(728, 90), new(970, 90), new(970, 250),
    ];

    static readonly float[] FullWidthHeights = [50, 90, 250, 280];

    public static bool IsValidPosition(int position) => position is >= 0 and < PositionCount;

    public static bool IsValidSize(int size) => size is >= 0 and < SizeCount;

    /// <summary>The banner's size: the maximum size, shrunk to fit the screen.</summary>
    public static Vector2 Size(int maxSize, Vector2 screen)
    {
        var s = maxSize < FixedSizes.Length ? FixedSizes[maxSize] : new Vector2(screen.X, FullWidthHeights[maxSize - FixedSizes.Length]);
        return Vector2.Min(s, screen);
    }

    /// <summary>Top-left corner (pixels, y down) of a banner of <paramref name="size"/> at <paramref name="position"/>.</summary>
    public static Vector2 TopLeft(int position, Vector2 size, Vector2 screen)
    {
        float left = 0, centreX = (screen.X - size.X) / 2, right = screen.X - size.X;
        float top = 0, bottom = screen.Y - size.Y;
        return position switch
        {
            0 => new(left, top),
            1 => new(centreX, top),
            2 => new(right, top),
            3 => new(centreX, (screen.Y - size.Y) / 2),
            4 => new(left, bottom),
            5 => new(centreX, bottom),
            _ => new(right, bottom),
        };
    }
}
