namespace BlockPuzzle.Game.screens;

/// <summary>
/// Every address the game opens, in one place: the maker's own pages, which a desktop player can
/// open. The screens take them through <see cref="ScreensData"/>; the privacy page is also the
/// default of its remote setting.
/// </summary>
public static class MakerPages
{
    public const string Site = "https://blockpuzzle.games";

    /// <summary>The game's page, where a player rates it.</summary>
    public const string Game = Site + "/block-puzzle";

    /// <summary>The maker's other games.</summary>
    public const string Developer = Site + "/games";

    public const string PrivacyPolicy = Site + "/privacy-policy";
}
