namespace BlockPuzzle.Engine.Rendering;

/// <summary>
/// A shader name with named colours, floats and keywords. Backends read the properties they know:
/// "_Color" tints, "_alpha" multiplies the alpha; a shader that supports gray turns its output gray
/// by the global float "_GrayScaleFactor" while the global keyword "GRAYSCALE_ON" is set.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    public Material(string shader, bool supportsGray = false)
    {
        this.shader = shader;
        this.supportsGray = supportsGray;
    }

    public Material(Material source)
    {
        shader = source.shader;
        supportsGray = source.supportsGray;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var k in source._keywords) _keywords.Add(k);
    }

    public string shader { get; }
    public bool supportsGray { get; }

    public Color color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public bool HasProperty(string name) => _colors.ContainsKey(name) || _floats.ContainsKey(name);
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.white;
    public void SetColor(string name, Color value) => _colors[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;
    public float GetFloat(string name, float fallback) => _floats.TryGetValue(name, out var f) ? f : fallback;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public void EnableKeyword(string keyword) => _keywords.Add(keyword);
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
}

/// <summary>Shader state shared by every material: global keywords and floats.</summary>
public sealed class ShaderGlobals
{
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
    public void SetGlobalFloat(string name, float value) => _floats[name] = value;
    public float GetGlobalFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;

    /// <summary>How gray a gray-capable shader draws now, in [0, 1].</summary>
    public float GrayAmount => IsKeywordEnabled("GRAYSCALE_ON") ? Math.Clamp(GetGlobalFloat("_GrayScaleFactor"), 0, 1) : 0f;
}
