/*
 * Holds the shared colours as read-only fields, built once per run from hex strings, so one edit
 * here reaches all code that reads the field.
 */
using BlockPuzzle.Engine.Rendering;

namespace BlockPuzzle.Game.presentation;

/// <summary>The game's one palette. Panels are deep blue, actions warm, text white on dark.</summary>
public static class Palette
{
    public static readonly Color Night = Color.Hex("#141A33");
    public static readonly Color Panel = Color.Hex("#25305E");
    public static readonly Color PanelLight = Color.Hex("#34437F");
    public static readonly Color Gold = Color.Hex("#FFC845");
    public static readonly Color Coral = Color.Hex("#FF6F61");
    public static readonly Color Mint = Color.Hex("#3CCB8A");
    public static readonly Color Sky = Color.Hex("#4C9BF0");
    public static readonly Color Plum = Color.Hex("#9B6BE8");
    public static readonly Color Text = Color.white;
    public static readonly Color TextMuted = Color.Hex("#AEB8E6");
    /// <summary>
    /// Carries a fourth pair of hex digits, C0, where the other hex entries have three.
    /// </summary>
    public static readonly Color Shade = Color.Hex("#0A0E1EC0");
}
