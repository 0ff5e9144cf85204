namespace Korvex.Engine.UI;

/// <summary>Which characters an input field accepts.</summary>
public enum InputContentType
{
    /// <summary>Any printable character.</summary>
    Standard,
    /// <summary>Letters and digits.</summary>
    Alphanumeric,
    /// <summary>Digits, with a minus sign first.</summary>
    IntegerNumber,
    /// <summary>Digits, one decimal point, a minus sign first.</summary>
    DecimalNumber,
    /// <summary>Letters, digits, spaces, hyphens, apostrophes and full stops (a player's name).</summary>
    Name,
}
