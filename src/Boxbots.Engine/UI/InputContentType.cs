namespace Boxbots.Engine.UI;

/// <summary>Which characters an input field takes, and whether it shows them.</summary>
public enum InputContentType
{
    /// <summary>Any printable character.</summary>
    Standard,

    /// <summary>Digits with an optional leading minus.</summary>
    IntegerNumber,

    /// <summary>Digits, one point and an optional leading minus.</summary>
    DecimalNumber,

    /// <summary>Letters and digits.</summary>
    Alphanumeric,

    /// <summary>Letters, digits and the characters of e-mail addresses.</summary>
    EmailAddress,

    /// <summary>Any printable character, drawn as <see cref="InputField.AsteriskChar"/>; never copied out.</summary>
    Password,

    /// <summary>Digits only, drawn as <see cref="InputField.AsteriskChar"/>.</summary>
    Pin,
}
