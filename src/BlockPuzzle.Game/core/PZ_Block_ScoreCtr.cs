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
    public List<ScoreData> listText = new();
    public List<SpriteRenderer> listImage = new();
    public Material mat = new("Sprites/Default");
    public AnimationCurve ac = AnimationCurve.Linear(0, 0, 1, 1);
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

    public void Preload()
    {
        listText = new List<ScoreData>();
        listImage = new List<SpriteRenderer>();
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
            Tweens.DelayedCall(2f, () => SetImageText(banner));
        }
        var elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.deltaTime;
            var f = Math.Clamp(ac.Evaluate(elapsed / duration), 0f, 1f);
            var c = Color.Lerp(startColor, endColor, f);
            mat.SetColor("_Color", c);
            // World text is drawn in its own colour, so it carries the fade too.
            popup.scoreTxt.color = c;
            yield return null;
        }
        SetTextScore(popup);
    }

    public ScoreData GetTextScore()
    {
        ScoreData d;
        if (listText.Count > 0)
        {
            d = listText[^1];
            listText.RemoveAt(listText.Count - 1);
        }
        else
        {
            var obj = scorePrefab != null ? engine.Instantiate(scorePrefab, transform) : engine.CreateObject("Score", transform);
            var text = obj.GetComponentInChildren<TextMesh>(true) ?? engine.CreateObject("Text", obj.transform).AddComponent<TextMesh>();
            text.material = mat;
            d = new ScoreData { scoreObj = obj, scoreTxt = text };
        }
        d.scoreObj.SetActive(true);
        d.scoreTxt.color = startColor;
        return d;
    }

    public void SetTextScore(ScoreData text)
    {
        text.scoreObj.SetActive(false);
        listText.Add(text);
    }

    public SpriteRenderer GetImageText(int line)
    {
        SpriteRenderer sr;
        if (listImage.Count > 0)
        {
            sr = listImage[^1];
            listImage.RemoveAt(listImage.Count - 1);
            sr.color = startColor;
            var reused = sr.gameObject.GetComponentInChildren<TextMesh>(true);
            if (reused != null) reused.color = reused.color with { a = 1 };
        }
        else
        {
            var obj = imagePrefab != null ? engine.Instantiate(imagePrefab, transform) : engine.CreateObject("Praise", transform);
            sr = obj.GetComponent<SpriteRenderer>() ?? obj.AddComponent<SpriteRenderer>();
        }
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
            if (sr == null || (sr.sprite != good && sr.sprite != exellent && sr.sprite != perfect)) continue;
            sr.color = sr.color with { a = 0 };
            var label = go.GetComponentInChildren<TextMesh>(true);
            if (label != null) label.color = label.color with { a = 0 };
        }
    }

    public void SetImageText(SpriteRenderer text)
    {
        text.gameObject.SetActive(false);
        listImage.Add(text);
    }
}
