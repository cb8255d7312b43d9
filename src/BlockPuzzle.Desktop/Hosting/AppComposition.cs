using BlockPuzzle.Engine;

namespace BlockPuzzle.Desktop.Hosting;

/// <summary>The one place that chooses the app's content: the store, the artwork and sounds generated at start-up, and the scenes.</summary>
public static class AppComposition
{
    public const string FirstScene = SampleScene.Name;

    public static IPrefsStore OpenPrefs(string dataDirectory) => new SqlitePrefsStore(dataDirectory);

    /// <summary>Generates the artwork and sounds, registers the scenes and loads the first one.</summary>
    public static void Start(Engine.Engine engine)
    {
        var art = SampleArt.Generate();
        engine.Scenes.Register(SampleScene.Name, _ => SampleScene.Build(engine, art));
        engine.Scenes.LoadScene(FirstScene);
    }
}
