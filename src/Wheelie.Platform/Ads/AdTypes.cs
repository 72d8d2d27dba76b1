namespace Wheelie.Platform.Ads;

/// <summary>Where a banner sits on the screen; the numbers are the primary network's position codes.</summary>
public enum AdPosition
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
}

/// <summary>A banner size in density-independent points; <see cref="FullWidth"/> as the width spans the screen.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    public const int FullWidth = -1;

    /// <summary>The standard banner, 320 × 50.</summary>
    public static readonly AdSize Banner = new(320, 50);

    /// <summary>The medium rectangle, 300 × 250.</summary>
    public static readonly AdSize MediumRectangle = new(300, 250);

    /// <summary>The smart banner: the full screen width, 50 high.</summary>
    public static readonly AdSize SmartBanner = new(FullWidth, 50);

    public bool IsFullWidth => Width == FullWidth;
}

/// <summary>An advert request with its extra parameters (the content rating travels as one).</summary>
public sealed class AdRequest
{
    private readonly Dictionary<string, string> extras = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> Extras => extras;

    public AdRequest AddExtra(string key, string value)
    {
        extras[key] = value;
        return this;
    }
}

/// <summary>What a rewarded advert reports when it has been watched.</summary>
public sealed record AdReward(string Type, double Amount);
