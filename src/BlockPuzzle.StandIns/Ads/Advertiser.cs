using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Sdk.ads;

namespace BlockPuzzle.StandIns.Ads;

/// <summary>The pictures the advertisers' ads carry, painted by <see cref="AdArtwork"/>.</summary>
internal enum AdMotif
{
    Weather,
    Cooking,
    Hiking,
    Language,
    Parcel,
}

/// <summary>
/// A made-up advertiser whose ads the local network serves: another kind of app, with its own colours and
/// call to action (never this game, so a player who just lost is not invited to tap an ad for the game itself).
/// </summary>
internal sealed record Advertiser(string Name, string Tagline, string Rating, string Action, Color Ground, Color Accent, Color Text, Color ActionText, AdMotif Motif)
{
    public static readonly Advertiser[] All =
    [
        new("Skyline Weather", "Hour-by-hour forecasts and rain alerts for wherever you are.", "4.7 ★  ·  Free",
            "CHECK THE SKY", new Color(0.11f, 0.4f, 0.78f), new Color(1f, 0.8f, 0.18f), Color.white, new Color(0.12f, 0.14f, 0.2f), AdMotif.Weather),
        new("Pocket Chef", "Dinner in twenty minutes, from what is already in your fridge.", "4.6 ★  ·  Free",
            "COOK TONIGHT", new Color(0.99f, 0.93f, 0.83f), new Color(0.86f, 0.27f, 0.18f), new Color(0.3f, 0.17f, 0.1f), Color.white, AdMotif.Cooking),
        new("Trailmate", "Offline maps and routes for every hike, ride and run.", "4.8 ★  ·  Free trial",
            "FIND A TRAIL", new Color(0.09f, 0.33f, 0.22f), new Color(0.62f, 0.86f, 0.3f), Color.white, new Color(0.06f, 0.2f, 0.12f), AdMotif.Hiking),
        new("Lingo Leap", "Five minutes a day, and you speak Spanish by summer.", "4.5 ★  ·  Free",
            "START LEARNING", new Color(0.34f, 0.19f, 0.6f), new Color(1f, 0.45f, 0.64f), Color.white, Color.white, AdMotif.Language),
        new("Parcel Pal", "Every parcel from every carrier, in one list, with live maps.", "4.4 ★  ·  Free",
            "TRACK A PARCEL", new Color(0.13f, 0.15f, 0.19f), new Color(1f, 0.64f, 0.1f), Color.white, new Color(0.13f, 0.15f, 0.19f), AdMotif.Parcel),
    ];

    /// <summary>Who bought the ad a response carries: the same response always shows the same advertiser, from run to run.</summary>
    public static Advertiser For(ResponseInfo? info)
    {
        // FNV-1a: a string's own hash code differs from process to process.
        var hash = 2166136261u;
        foreach (var c in info?.ResponseId ?? "")
            hash = unchecked((hash ^ c) * 16777619u);
        return All[hash % (uint)All.Length];
    }
}
