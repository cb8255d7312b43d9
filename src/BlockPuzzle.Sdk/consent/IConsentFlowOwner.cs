namespace BlockPuzzle.Sdk.consent;

/// <summary>One side that asks for consent through <see cref="ConsentFlow"/>: the loading screen's ask step, an ad adapter, the privacy choices.</summary>
public interface IConsentFlowOwner
{
    /// <summary>This side has shown the form, so an obtained status afterwards is its answer.</summary>
    bool ConsentFlag { get; set; }

    /// <summary>The form last loaded for this side.</summary>
    IConsentForm? ConsentForm { get; set; }

    /// <summary>Consent is settled: nothing (more) to ask.</summary>
    void OnConsentSettled();

    /// <summary>A form could not be loaded or shown while the status still asks for one.</summary>
    void OnConsentFailed(FormError error);
}
