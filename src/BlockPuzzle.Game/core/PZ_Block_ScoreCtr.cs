/*
 * Shows the score of a clearing drop as fading text and, when more than one line was cleared, a
 * praise banner. ShowTextScore starts a coroutine that takes a popup from one pool and possibly a
 * banner from another, fades the popup and gives it back, while a delayed call returns the banner
 * later. Whatever a Get method hands out must go back through its matching Set method to be
 * reused. HideBanners only makes banners transparent, so their scheduled return still holds.
 */
#pragma warning disable CA1707, IDE1006 // the game's own names
using System.Collections;
using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.Routines;
using BlockPuzzle.Engine.Tweening;
using BlockPuzzle.Game.screens;

namespace BlockPuzzle.Game.core;

/// <summary>Points popups where a clearing drop happened, and praise banners for two lines or more.</summary>
public sealed class PZ_Block_ScoreCtr : Component
{
    public sealed class ScoreData
    {
        public GameObject scoreObj = null!;
        public TextMesh scoreTxt = null!;
    }

    public GameObject? scorePrefab;
    public GameObject? imagePrefab;
    private ObjectPool<ScoreData> _popups = null!;
    private ObjectPool<SpriteRenderer> _banners = null!;

    /// <summary>The idle points popups, the next one taken last.</summary>
    public IReadOnlyList<ScoreData> listText => _popups.Idle;

    /// <summary>The idle praise banners, the next one taken last.</summary>
    public IReadOnlyList<SpriteRenderer> listImage => _banners.Idle;
    /// <summary>
    /// Shared by the popup texts made here, so overlapping fades write the same "_Color"; the
    /// text's own colour is what stays separate per popup.
    /// </summary>
    public Material mat = new("Sprites/Default");
    public AnimationCurve ac = AnimationCurve.Linear(0, 0, 1, 1);
    /// <summary>
    /// Seconds before the popup appears, and waited a second time when a banner is shown. With the
    /// defaults a one-line popup ends after about 0.1 + 0.8 = 0.9 s, a two-line one after about 1.0
    /// s.
    /// </summary>
    public float delay = 0.1f;
    public Color startColor = Color.white;
    public Color endColor = new(1, 1, 1, 0);
    public float duration = 0.8f;
    public Sprite? good;
    public Sprite? exellent;
    public Sprite? perfect;
    public int minGood, maxGood, minExcelent, maxExcelent, minPerfect, maxPerfect;

    /// <summary>The praise banner's spot: the middle of the 8 x 8 board.</summary>
    public Vector3 bannerPos = new(3.5f, 3.5f, 0);

    public PZ_Block_ScoreCtr() => NewPools();

    // A copy's pools are its own: the copied ones would make popups for the original.
    protected override void OnCopied() => NewPools();

    private void NewPools()
    {
        _popups = new ObjectPool<ScoreData>(NewPopup, park: d => d.scoreObj.SetActive(false));
        _banners = new ObjectPool<SpriteRenderer>(NewBanner,
            park: sr => sr.gameObject.SetActive(false),
            wake: sr =>
            {
                // Undoes the zero alpha HideBanners may have left on the sprite and its label;
                // without this a reused banner would stay invisible.
                sr.color = startColor;
                var reused = sr.gameObject.GetComponentInChildren<TextMesh>(true);
                if (reused != null) reused.color = reused.color with { a = 1 };
            });
    }

    public void Preload()
    {
        NewPools();
        // Both popups are taken before either is given back, so two separate objects get made;
        // taking and returning them one by one would reuse the first.
        var a = GetTextScore();
        var b = GetTextScore();
        var i = GetImageText(3);
        SetTextScore(a);
        SetTextScore(b);
        SetImageText(i);
    }

    public void ShowTextScore(Vector2 pos, int score, int line)
    {
        if (isActiveAndEnabled) StartCoroutine(Popup(pos, score, line));
    }

    private IEnumerator Popup(Vector2 pos, int score, int line)
    {
        yield return new WaitForSeconds(delay);
        var popup = GetTextScore();
        popup.scoreObj.transform.position = new Vector3(pos.X, pos.Y, 0);
        popup.scoreTxt.text = score.ToString();
        if (line > 1)
        {
            var banner = GetImageText(line);
            yield return new WaitForSeconds(delay);
            MainAudio.Main?.PlaySound(TypeAudio.SoundGood);
            banner.transform.position = bannerPos;
            // Runs apart from the coroutine, so the banner stays about 2 s whatever the popup's
            // duration is.
            Tweens.DelayedCall(2f, () => SetImageText(banner));
        }
        yield return Interpolation.Over(Time, duration, elapsed =>
        {
            // The curve may overshoot, so its value is clamped before blending. With the defaults,
            // 0.4 s of 0.8 s gives 0.5, half the starting alpha.
            var f = Math.Clamp(ac.Evaluate(elapsed / duration), 0f, 1f);
            var c = Color.Lerp(startColor, endColor, f);
            mat.SetColor("_Color", c);
            // World text is drawn in its own colour, so it carries the fade too.
            popup.scoreTxt.color = c;
        });
        SetTextScore(popup);
    }

    public ScoreData GetTextScore()
    {
        var d = _popups.Take();
        d.scoreObj.SetActive(true);
        // The last fade left a reused text at endColor, transparent by default, so the colour is
        // reset here.
        d.scoreTxt.color = startColor;
        return d;
    }

    private ScoreData NewPopup()
    {
        var obj = scorePrefab != null ? engine.Instantiate(scorePrefab, transform) : engine.CreateObject("Score", transform);
        var text = obj.GetComponentInChildren<TextMesh>(true) ?? engine.CreateObject("Text", obj.transform).AddComponent<TextMesh>();
        // Set only at creation: assigning another material to mat later does not reach texts
        // already pooled.
        text.material = mat;
        return new ScoreData { scoreObj = obj, scoreTxt = text };
    }

    public void SetTextScore(ScoreData text) => _popups.Give(text);

    public SpriteRenderer GetImageText(int line)
    {
        var sr = _banners.Take();
        // Two lines give good, three exellent, four or more perfect; anything below two also falls
        // to good.
        sr.sprite = line == 3 ? exellent : line >= 4 ? perfect : good;
        var label = sr.gameObject.GetComponentInChildren<TextMesh>(true);
        if (label != null) label.text = sr.sprite?.name ?? "";
        sr.gameObject.SetActive(true);
        return sr;
    }

    /// <summary>Fades out the praise banners on screen at once; each still goes back to the pool at its own time.</summary>
    public void HideBanners()
    {
        for (var i = 0; i < transform.childCount; i++)
        {
            var go = transform.GetChild(i).gameObject;
            if (!go.activeSelf) continue;
            var sr = go.GetComponent<SpriteRenderer>();
            // Popups are children of the same transform, so banners are told apart by carrying one
            // of the three praise sprites.
            if (sr == null || (sr.sprite != good && sr.sprite != exellent && sr.sprite != perfect)) continue;
            // Only alpha changes. Giving the banner back here would return it twice, since the
            // delayed call in Popup still does so.
            sr.color = sr.color with { a = 0 };
            var label = go.GetComponentInChildren<TextMesh>(true);
            if (label != null) label.color = label.color with { a = 0 };
        }
    }

    private SpriteRenderer NewBanner()
    {
        var obj = imagePrefab != null ? engine.Instantiate(imagePrefab, transform) : engine.CreateObject("Praise", transform);
        return obj.GetComponent<SpriteRenderer>() ?? obj.AddComponent<SpriteRenderer>();
    }

    public void SetImageText(SpriteRenderer text) => _banners.Give(text);
}
