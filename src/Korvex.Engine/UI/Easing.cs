namespace Korvex.Engine.UI;

/// <summary>Easing curves for panel animations: progress 0..1 in, eased 0..1 out.</summary>
public enum Easing { Linear, EaseIn, EaseOut, EaseInOut, BackOut }
