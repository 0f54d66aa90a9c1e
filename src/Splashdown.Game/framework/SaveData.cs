// The player's progress record. The save file holds its members in this order, and so does the digested
// text (written member by member by the save code), so it must never change. A plain record: no file or
// scene code here.
namespace Splashdown.Game;

public sealed class SaveData
{
    /// <summary>The live record; empty until the first scene start of the process fills it.</summary>
    public static SaveData? Instance { get => GameRun.Current.Save; set => GameRun.Current.Save = value; }

    public bool RemoveAds;
    public int Level;
    public int Coins;
    public bool[] Gun;
    public float Sensivity;
    public bool AutoShot;

    /// <summary>The digest the file was last written or read with. A save keeps it as its 64 hex digits and makes
    /// the text only when it is read, so saving allocates nothing.</summary>
    public string hashOfSaveData
    {
        get => hash ??= System.Text.Encoding.ASCII.GetString(digest);
        set => hash = value ?? "";
    }

    string? hash = "";
    readonly byte[] digest = new byte[64];

    internal void KeepDigest(ReadOnlySpan<byte> hexDigits)
    {
        if (hash == null && hexDigits.SequenceEqual(digest)) return;
        hexDigits.CopyTo(digest);
        hash = null;
    }

    /// <summary>A new game: level 1, entry 0 owned, sensitivity 1, automatic fire on.</summary>
    public SaveData()
    {
        Level = 1;
        Gun = new bool[6];
        Gun[0] = true;
        Sensivity = 1.0f;
        AutoShot = true;
    }

    /// <summary>A record from six values; <paramref name="gun"/> is kept, not copied.</summary>
    public SaveData(bool ads, int levels, int coins, bool[] gun, float sensivity, bool autoShot) : this()
    {
        Level = levels;
        Coins = coins;
        Gun = gun;
        Sensivity = sensivity;
        RemoveAds = ads;
        AutoShot = autoShot;
    }

    /// <summary>Adds (or, negative, takes) coins; the balance stays within 0 and the field's limit instead of wrapping.</summary>
    public void AddCoins(int amount) => Coins = (int)Math.Clamp((long)Coins + amount, 0, int.MaxValue);

    /// <summary>Empties the live record, as at process start.</summary>
    internal static void ResetForTests()
    {
        Instance = null;
        Kelo_SaveLoad.ForgetFailures();
    }
}
