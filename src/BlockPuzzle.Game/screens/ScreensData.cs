namespace BlockPuzzle.Game.screens;

/// <summary>
/// Every value of the screens that a scene author would set: loading waits, fader and tutorial
/// timings, the auto-play switch and the addresses opened. One instance is built per run.
/// </summary>
public sealed record ScreensData
{
    /// <summary>The loading scene's wait on the very first launch (seconds). Short: a desktop loads at once.</summary>
    public float minLoadingTime { get; init; } = 0.5f;

    /// <summary>The loading scene's wait on every later launch (seconds).</summary>
    public float loadingTime { get; init; } = 0.3f;

    public float frameBannerFullSize { get; init; } = 180f;

    public float durationFade { get; init; } = 0.3f;
    public float durationSwich { get; init; } = 0.25f;

    /// <summary>The game plays itself (--autoplay): game over goes straight to the GameOver state.</summary>
    public bool isAuto { get; init; }

    /// <summary>The loading scene builds the service layer's object (the kernel and its services).</summary>
    public bool serviceLayer { get; init; } = true;

    // The store's details address followed by the app's identifier: on the desktop the maker's page of the game.
    public string storeDetailsAddress { get; init; } = MakerPages.Game;
    public string appIdentifier { get; init; } = "";
    public string developerPageAddress { get; init; } = MakerPages.Developer;

    // The tutorial hand.
    public float durationMoveUp { get; init; } = 0.8f;
    public float durationMoveDown { get; init; } = 0.5f;
    public float durationScale { get; init; } = 0.2f;
    public float durationMoveShort { get; init; } = 0.3f;

    /// <summary>The store page of this app.</summary>
    public string RateLink => storeDetailsAddress + appIdentifier;
}
