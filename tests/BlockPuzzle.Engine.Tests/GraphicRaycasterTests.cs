/*
 * Checks whether a pointer press ends at a canvas image stretched over its parent or reaches a
 * touch area in the world. The same scene is built with no GraphicRaycaster, an enabled one and a
 * disabled one. The press is made first and the following step delivers it; then the area's flag
 * and IsPointerOverUI must be opposites.
 */
using System.Numerics;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Input;
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Engine.Core;

namespace BlockPuzzle.Engine.Tests;

public sealed class GraphicRaycasterTests : IDisposable
{
    public GraphicRaycasterTests() => EngineStatics.ResetAll();

    public void Dispose() => EngineStatics.ResetAll();

    [Theory]
    [InlineData(false, true, false)] // no receiver: the canvas takes the press
    [InlineData(true, true, false)]  // receiver enabled: the same
    [InlineData(true, false, true)]  // receiver disabled: the press goes through to the world
    public void A_disabled_receiver_lets_presses_through(bool withReceiver, bool receiverEnabled, bool worldGetsPress)
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        var area = engine.CreateObject("area").AddComponent<TouchArea>();
        // Big enough to contain the press wherever it lands in the world, so the canvas alone
        // decides the outcome.
        area.size = new Vector2(10000, 10000);
        var pressed = false;
        area.pointerDown += () => pressed = true;

        var canvasObject = engine.CreateObject("overlay");
        canvasObject.AddComponent<Canvas>();
        if (withReceiver) canvasObject.AddComponent<GraphicRaycaster>().enabled = receiverEnabled;
        var blocker = engine.CreateObject("blocker", canvasObject.transform);
        blocker.AddComponent<RectTransform>().Stretch();
        blocker.AddComponent<Image>();

        host.PointerDown(new Vector2(100, 100));
        host.Step();

        Assert.Equal(worldGetsPress, pressed);
        Assert.Equal(!worldGetsPress, engine.Input.IsPointerOverUI);
    }
}
