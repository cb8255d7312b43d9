using System.Reflection;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.UI;

namespace BlockPuzzle.Game.screens;

/// <summary>The privacy policy that ships with the game, read in the window a page at a time.</summary>
public sealed class PrivacyView : Component
{
    /// <summary>About as much text as the card holds at its type size.</summary>
    public const int PageCharacters = 520;

    public Text? body;
    public Text? pageLabel;

    /// <summary>Greyed out where there is no page to go to: the ends do not wrap round.</summary>
    public Button? nextButton;
    public Button? previousButton;
    public List<string> pages = new();
    public int page;

    public bool IsShown => gameObject.activeInHierarchy;

    public void Show()
    {
        if (pages.Count == 0) pages = Paginate(LoadPolicy(engine.DataDirectory), PageCharacters);
        page = 0;
        ShowPage();
        gameObject.SetActive(true);
    }

    public void Close() => gameObject.SetActive(false);

    public void NextPage()
    {
        page = Math.Clamp(page + 1, 0, Math.Max(0, pages.Count - 1));
        ShowPage();
    }

    public void PreviousPage()
    {
        page = Math.Max(0, page - 1);
        ShowPage();
    }

    /// <summary>The policy's web page, for reading it in the browser.</summary>
    public void OpenPage() => LinkOpener.Open(engine, FireBaseController2.url_privacy_policy_value);

    private void ShowPage()
    {
        if (body != null) body.text = pages.Count == 0 ? "" : pages[page];
        if (pageLabel != null) pageLabel.text = $"{page + 1} / {Math.Max(1, pages.Count)}";
        if (nextButton != null) nextButton.interactable = page < pages.Count - 1;
        if (previousButton != null) previousButton.interactable = page > 0;
    }

    /// <summary>The policy text bundled in the game, naming the folder where the game keeps its data.</summary>
    public static string LoadPolicy(string? dataFolder = null)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("BlockPuzzle.Game.screens.PrivacyPolicy.txt");
        if (stream == null)
        {
            Log.Error("Privacy policy: the bundled text is missing");
            return "The privacy policy could not be loaded. Open the web page to read it.";
        }
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Replace("\r\n", "\n").Replace("{data folder}", dataFolder ?? "the game's folder of saved data");
    }

    /// <summary>Pages of whole paragraphs up to about <paramref name="size"/> characters; a longer paragraph stands alone.</summary>
    public static List<string> Paginate(string text, int size)
    {
        var pages = new List<string>();
        var current = "";
        foreach (var raw in text.Split("\n\n", StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var p = raw.Replace('\n', ' ');
            if (current.Length > 0 && current.Length + 2 + p.Length > size)
            {
                pages.Add(current);
                current = "";
            }
            current = current.Length == 0 ? p : current + "\n\n" + p;
        }
        if (current.Length > 0) pages.Add(current);
        return pages;
    }
}
