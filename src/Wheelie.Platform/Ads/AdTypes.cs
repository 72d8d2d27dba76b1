namespace Wheelie.Platform.Ads;

/// <summary>Where a banner sits on the screen; the numbers are the primary network's position codes.</summary>
public enum AdPosition
{
    /// <summary>Centred along the top edge.</summary>
    Top = 0,

    /// <summary>Centred along the bottom edge.</summary>
    Bottom = 1,

    /// <summary>In the top-left corner.</summary>
    TopLeft = 2,

    /// <summary>In the top-right corner.</summary>
    TopRight = 3,

    /// <summary>In the bottom-left corner.</summary>
    BottomLeft = 4,

    /// <summary>In the bottom-right corner.</summary>
    BottomRight = 5,

    /// <summary>In the middle of the screen.</summary>
    Center = 6,
}

/// <summary>A banner size in density-independent points; <see cref="FullWidth"/> as the width spans the screen.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The width that stands for the whole screen's width, whatever it is; never a real number of points.</summary>
    public const int FullWidth = -1;

    /// <summary>The standard banner, 320 × 50.</summary>
    public static readonly AdSize Banner = new(320, 50);

    /// <summary>The medium rectangle, 300 × 250.</summary>
    public static readonly AdSize MediumRectangle = new(300, 250);

    /// <summary>The smart banner: the full screen width, 50 high.</summary>
    public static readonly AdSize SmartBanner = new(FullWidth, 50);

    /// <summary>True when the banner spans the screen's width rather than a number of points.</summary>
    public bool IsFullWidth => Width == FullWidth;
}

/// <summary>An advert request with its extra parameters (the content rating travels as one).</summary>
public sealed class AdRequest
{
    private readonly Dictionary<string, string> extras = new(StringComparer.Ordinal);

    /// <summary>The extra parameters by key (compared ordinally); what the network receives with the request.</summary>
    public IReadOnlyDictionary<string, string> Extras => extras;

    /// <summary>Sets the extra <paramref name="key"/> to <paramref name="value"/>, replacing an earlier value of the key; returns this request, so calls chain.</summary>
    public AdRequest AddExtra(string key, string value)
    {
        extras[key] = value;
        return this;
    }
}

/// <summary>What a rewarded advert reports when it has been watched.</summary>
public sealed record AdReward(string Type, double Amount);
