/*
 * Builds a small moving scene in code to exercise the engine's drawing, text, tweens, routines,
 * input and sound. Build sets up the camera, backdrop, board, title, spinner and particle burst,
 * then passes the particles to BuildCanvas, which lays out the header, button, hint and bar. There
 * the header text and the particles are handed to a SampleScore, and the button is wired to both
 * its Add and the click sound. SampleScore raises one score from clicks and from its own routine,
 * and its Update copies that score into the header.
 */
using System.Collections;
using System.Numerics;
using BlockPuzzle.Engine;

namespace BlockPuzzle.Desktop.Hosting;

/// <summary>
/// Stands in for the game's scenes until they exist: generated block sprites (some gray-capable),
/// a vertex-coloured mesh, world text, canvas text and a button, a routine, tweens and particles.
/// </summary>
public static class SampleScene
{
    public const string Name = "SampleScene";

    /// <summary>
    /// The board wraps its index to the length, but Build also takes entries 2 (burst) and 4
    /// (spinner) directly, so at least five colours are needed.
    /// </summary>
    private static readonly Color[] Palette =
    {
        Color.Hex("#E8505B"), Color.Hex("#F9A03F"), Color.Hex("#F6D743"),
        Color.Hex("#5BC77A"), Color.Hex("#3FA7F9"), Color.Hex("#9B6CF2"),
    };

    public static void Build(Engine.Engine engine, SampleArt art)
    {
        var cameraObject = engine.CreateObject("Main Camera");
        cameraObject.transform.localPosition = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographicSize = 8f;
        camera.backgroundColor = Color.Hex("#1B1E2B");

        AddBackdrop(engine);

        // An 8x8 board of blocks; the bottom row draws gray while the gray keyword is on.
        var board = engine.CreateObject("Board");
        board.transform.localPosition = new Vector3(0, -1f, 0);
        var gray = new Material("Sprites/GrayScale", supportsGray: true);
        for (var row = 0; row < 8; row++)
        {
            for (var col = 0; col < 8; col++)
            {
                // Leaves gaps so the board looks partly played. Rows 0 and 7 lose columns 0 and 7,
                // each other row loses one cell: in row 1 it is column 5, as 3 + 25 = 28 divides
                // by 7.
                if ((row * 3 + col * 5) % 7 == 0) continue;
                var cell = engine.CreateObject($"Cell {col},{row}", board.transform);
                // Centres run from -3.5 to 3.5, one unit apart like the block's width, so the
                // board is centred on its parent. With the parent at y = -1 it covers -4 to 4
                // across and -5 to 3 up.
                cell.transform.localPosition = new Vector3(col - 3.5f, row - 3.5f, 0);
                var sr = cell.AddComponent<SpriteRenderer>();
                sr.sprite = art.Block;
                // Cells with the same row + col share a colour, which gives diagonal stripes: row
                // 2, column 5 is 7 % 6, entry 1.
                sr.color = Palette[(row + col) % Palette.Length];
                sr.sortingOrder = 1;
                if (row == 0) sr.material = gray;
            }
        }
        // Set on the engine's shaders, not on one material; the bottom row's material is the one
        // here created with supportsGray.
        engine.Shaders.EnableKeyword("GRAYSCALE_ON");
        engine.Shaders.SetGlobalFloat("_GrayScaleFactor", 1f);

        var title = engine.CreateObject("Title");
        title.transform.localPosition = new Vector3(0, 5.2f, 0);
        var text = title.AddComponent<TextMesh>();
        text.text = "BlockPuzzle";
        text.characterSize = 1.1f;
        text.bold = true;
        text.color = Color.Hex("#F6D743");
        text.sortingOrder = 2;
        // Yoyo plays every second loop backwards, so the title swells and shrinks without a jump
        // at the loop's end.
        title.transform.TweenScale(1.08f, 0.8f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);

        var spinner = engine.CreateObject("Spinner");
        spinner.transform.localPosition = new Vector3(0, 3.7f, 0);
        var spin = spinner.AddComponent<SpriteRenderer>();
        spin.sprite = art.Block;
        spin.color = Palette[4];
        spin.sortingOrder = 3;
        spinner.transform.localEulerAngles = new Vector3(0, 0, 20);
        // From 20 to 380 degrees is exactly one full turn, so each restart lands on the angle it
        // left. Linear easing keeps the speed even across that seam; change the start angle and
        // the target together.
        spinner.transform.TweenRotate(new Vector3(0, 0, 380), 2f).SetLoops(-1).SetEase(Ease.Linear);

        var burst = engine.CreateObject("Burst");
        burst.transform.localPosition = new Vector3(0, 3.7f, 0);
        var particles = burst.AddComponent<ParticleSystem>();
        particles.sprite = art.Block;
        particles.startColor = Palette[2];
        // The burst sits at the spinner's position, and one order above its 3 puts the particles
        // in front.
        particles.sortingOrder = 4;
        particles.burstCount = 24;

        BuildCanvas(engine, art, particles);
    }

    private static void AddBackdrop(Engine.Engine engine)
    {
        var backdrop = engine.CreateObject("Backdrop");
        // The board's area with a margin of 0.3 on each side. The first two vertices are the
        // bottom corners and the last two the top ones, so the colours blend from dark below to
        // lighter above; the two triangles share the diagonal from 0 to 2.
        var mesh = new Mesh
        {
            name = "backdrop",
            vertices = new[] { new Vector3(-4.3f, -5.3f, 0), new Vector3(4.3f, -5.3f, 0), new Vector3(4.3f, 3.3f, 0), new Vector3(-4.3f, 3.3f, 0) },
            colors = new[] { Color.Hex("#23283A"), Color.Hex("#23283A"), Color.Hex("#3A4160"), Color.Hex("#3A4160") },
            triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        var mr = backdrop.AddComponent<MeshRenderer>();
        mr.mesh = mesh;
        mr.material = new Material("Unlit/VertexColor");
    }

    private static void BuildCanvas(Engine.Engine engine, SampleArt art, ParticleSystem particles)
    {
        var canvasObject = engine.CreateObject("Canvas");
        canvasObject.AddComponent<Canvas>();

        var header = engine.CreateObject("Header", canvasObject.transform);
        header.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(1000, 100));
        var headerText = header.AddComponent<Text>();
        headerText.text = "Score 0";
        headerText.fontSize = 64;
        headerText.bold = true;

        var buttonObject = engine.CreateObject("Button", canvasObject.transform);
        buttonObject.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(0, 170), new Vector2(520, 150));
        var image = buttonObject.AddComponent<Image>();
        image.sprite = art.Panel;
        // Slicing keeps the panel's 18-pixel borders unstretched, and they contain its corners of
        // radius 16, so the corners stay round on a button this wide.
        image.type = ImageType.Sliced;
        image.color = Color.Hex("#5BC77A");
        var button = buttonObject.AddComponent<Button>();

        var label = engine.CreateObject("Label", buttonObject.transform);
        label.AddComponent<RectTransform>().Stretch();
        var labelText = label.AddComponent<Text>();
        labelText.text = "Tap me";
        labelText.fontSize = 60;
        labelText.color = Color.white;

        var hint = engine.CreateObject("Hint", canvasObject.transform);
        hint.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(0, 45), new Vector2(640, 80));
        var hintText = hint.AddComponent<Text>();
        hintText.text = "Sample scene: generated sprites, text, a routine and tweens";
        hintText.fontSize = 36;
        hintText.color = new Color(1, 1, 1, 0.6f);

        // A bar filled by a looping tween.
        var track = engine.CreateObject("Bar", canvasObject.transform);
        track.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(700, 24));
        track.AddComponent<Image>().color = new Color(1, 1, 1, 0.15f);
        var fill = engine.CreateObject("Fill", track.transform);
        fill.AddComponent<RectTransform>().Stretch();
        var fillImage = fill.AddComponent<Image>();
        // Needed for the tween below: fillAmount acts on a filled image. Each loop restarts at 0,
        // so the bar grows for 3 seconds and then drops back to empty.
        fillImage.type = ImageType.Filled;
        fillImage.color = Color.Hex("#F9A03F");
        engine.Tweens.Value(0, 1, 3f, v => fillImage.fillAmount = v).SetLoops(-1);

        var score = canvasObject.AddComponent<SampleScore>();
        score.label = headerText;
        score.particles = particles;
        var sound = canvasObject.AddComponent<AudioSource>();
        sound.clip = art.Click;
        button.AddListener(score.Add);
        button.AddListener(sound.Play);
    }
}

/// <summary>Counts clicks and a ticking routine into the header, and bursts particles on a click.</summary>
public sealed class SampleScore : Component
{
    /// <summary>
    /// One instance serves every tick, so the routine does not allocate a new wait each half
    /// second.
    /// </summary>
    private readonly WaitForSeconds _tick = new(0.5f);
    private int _score;
    /// <summary>
    /// Differs from the starting score of 0, so the first Update with a label writes the text.
    /// </summary>
    private int _shown = -1;

    public Text? label;
    public ParticleSystem? particles;

    /// <summary>
    /// Ten points also shift the routine's bursts, which come at multiples of 4: a click at 5 makes
    /// 15, and the very next tick reaches 16.
    /// </summary>
    public void Add()
    {
        _score += 10;
        particles?.Play();
    }

    protected override void Start() => StartCoroutine(Tick());

    protected override void Update()
    {
        // Sets the text only when the score has changed, however many clicks and ticks fell in one
        // frame. While label is null, _shown stays as it is, so the score is written once a label
        // is set.
        if (_shown == _score || label == null) return;
        _shown = _score;
        label.text = $"Score {_score}";
    }

    /// <summary>
    /// Adds a point before each wait, so the count moves on from 0 without a first delay. Without
    /// clicks, every fourth tick bursts, about 2 seconds apart.
    /// </summary>
    private IEnumerator Tick()
    {
        while (true)
        {
            _score++;
            if (_score % 4 == 0) particles?.Play();
            yield return _tick;
        }
    }
}
