/*
 * Checks when the UI stands between the pointer and the world. Each test builds a canvas in a
 * HeadlessHost, moves or presses the pointer, and steps a frame before it reads the result, since
 * input and layout are brought up to date in the step. The first test varies the canvas's
 * GraphicRaycaster; the second changes the objects under a resting pointer.
 */
using System.Numerics;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Input;
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Engine.Core;

namespace BlockPuzzle.Engine.Tests;

public sealed class GraphicRaycasterTests : IDisposable
{
    /// <summary>
    /// The engine's statics are reset before and after each test, so no state passes from one to
    /// the next.
    /// </summary>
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
        // The area is far larger than the press position needs, so only the canvas can keep the
        // press from it.
        area.size = new Vector2(10000, 10000);
        var pressed = false;
        area.pointerDown += () => pressed = true;

        var canvasObject = engine.CreateObject("overlay");
        canvasObject.AddComponent<Canvas>();
        if (withReceiver) canvasObject.AddComponent<GraphicRaycaster>().enabled = receiverEnabled;
        var blocker = engine.CreateObject("blocker", canvasObject.transform);
        // Stretched over the canvas, the image lies under the press at (100, 100) in each case.
        blocker.AddComponent<RectTransform>().Stretch();
        blocker.AddComponent<Image>();

        host.PointerDown(new Vector2(100, 100));
        host.Step();

        Assert.Equal(worldGetsPress, pressed);
        // The two answers are opposites: a press either belongs to the UI or reaches the world.
        Assert.Equal(!worldGetsPress, engine.Input.IsPointerOverUI);
    }

    [Fact]
    public void The_layout_follows_components_added_removed_and_hidden_after_it_was_built()
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        var canvasObject = engine.CreateObject("overlay");
        canvasObject.AddComponent<Canvas>();
        var panel = engine.CreateObject("panel", canvasObject.transform);
        panel.AddComponent<RectTransform>().Stretch();
        var child = engine.CreateObject("child", panel.transform);
        child.AddComponent<RectTransform>().Stretch();

        // Before the pointer is ever placed it is over nothing.
        host.Step();
        Assert.Equal(0, engine.UI.Count);
        Assert.False(engine.Input.IsPointerOverUI);

        host.PointerMove(new Vector2(100, 100));
        host.Step();
        // The pointer is now inside the panel and the child, but neither draws anything, and a
        // bare rectangle does not catch the pointer.
        Assert.False(engine.Input.IsPointerOverUI);

        // Nothing but the component list changes here, and the pointer stays put: the next step
        // must notice the addition by itself, and the removal below likewise.
        var image = child.AddComponent<Image>();
        host.Step();
        Assert.True(engine.Input.IsPointerOverUI);

        engine.Destroy(image);
        host.Step();
        Assert.False(engine.Input.IsPointerOverUI);

        child.AddComponent<Image>();
        host.Step();
        Assert.True(engine.Input.IsPointerOverUI);
        // The child stays active itself; hiding its parent must be enough to take its image out of
        // the layout.
        panel.SetActive(false);
        host.Step();
        Assert.False(engine.Input.IsPointerOverUI);
        Assert.Equal(0, engine.UI.Count);
    }
}
