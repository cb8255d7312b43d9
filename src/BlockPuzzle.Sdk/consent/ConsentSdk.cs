using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Sdk.kernel;

namespace BlockPuzzle.Sdk.consent;

/// <summary>
/// Where the service layer finds the consent platform. Every callback reaches the consent code on
/// the main thread, in a later frame, whatever thread the platform answered on; a platform call
/// that throws answers as an error.
/// </summary>
public static class ConsentSdk
{
    /// <summary>Each game's own platform.</summary>
    private sealed class Shared
    {
        public IConsentPlatform Platform = new AbsentConsentPlatform();
    }

    public static IConsentPlatform Platform
    {
        get => Volatile.Read(ref PerGame<Shared>.Current.Platform);
        set => Volatile.Write(ref PerGame<Shared>.Current.Platform, value ?? new AbsentConsentPlatform());
    }

    /// <summary>Hands <paramref name="platform"/> to the game of <paramref name="engine"/> (the composition root does).</summary>
    public static void Use(GameEngine engine, IConsentPlatform platform) => Volatile.Write(ref PerGame<Shared>.Of(engine).Platform, platform);

    /// <summary>A consent platform was put in place (else nothing is ever asked).</summary>
    public static bool HasPlatform => Platform is not AbsentConsentPlatform;

    public static ConsentStatus ConsentStatus
    {
        get
        {
            try { return Platform.ConsentStatus; }
            catch (Exception e)
            {
                Log.Exception(e, "consent status");
                return ConsentStatus.Unknown;
            }
        }
    }

    public static bool IsConsentFormAvailable()
    {
        try { return Platform.IsConsentFormAvailable(); }
        catch (Exception e)
        {
            Log.Exception(e, "consent form availability");
            return false;
        }
    }

    public static void Reset()
    {
        try { Platform.Reset(); }
        catch (Exception e) { Log.Exception(e, "consent reset"); }
    }

    public static void RequestConsentInfoUpdate(ConsentRequestParameters request, Action<FormError?> onUpdated)
    {
        try { Platform.RequestConsentInfoUpdate(request, e => OnMain(() => onUpdated(e))); }
        catch (Exception e) { OnMain(() => onUpdated(new FormError(-1, e.Message))); }
    }

    public static void LoadConsentForm(Action<IConsentForm?, FormError?> onLoaded)
    {
        try { Platform.LoadConsentForm((form, error) => OnMain(() => onLoaded(form, error))); }
        catch (Exception e) { OnMain(() => onLoaded(null, new FormError(-1, e.Message))); }
    }

    public static void Show(IConsentForm form, Action<FormError?> onDismissed)
    {
        try { form.Show(e => OnMain(() => onDismissed(e))); }
        catch (Exception e) { OnMain(() => onDismissed(new FormError(-1, e.Message))); }
    }

    // Always the next frame, even from the main thread: a platform that answers at once must not
    // re-enter the flow that called it.
    private static void OnMain(Action action)
    {
        if (!RunningGame.Post(action)) action();
    }

    /// <summary>Puts every static of the consent code back to its start.</summary>
    internal static void ResetStatics()
    {
        PerGame<Shared>.Forget();
        ConsentForms.ResetStatics();
        PrivacyChoices.ResetStatics();
    }

    /// <summary>No consent platform: nothing to ask, no form.</summary>
    private sealed class AbsentConsentPlatform : IConsentPlatform
    {
        public ConsentStatus ConsentStatus => ConsentStatus.Unknown;
        public bool IsConsentFormAvailable() => false;
        public void Reset() { }
        public void RequestConsentInfoUpdate(ConsentRequestParameters request, Action<FormError?> onUpdated) => onUpdated(null);
        public void LoadConsentForm(Action<IConsentForm?, FormError?> onLoaded) => onLoaded(null, new FormError(1, "no consent platform"));
    }
}
