namespace Companion.Platform.Ui;

/// <summary>What an input field accepts and how it shows it.</summary>
public enum ContentType
{
    Standard,
    /// <summary>Shown as one mask character per letter unless <see cref="InputField.showPassword"/> is set.</summary>
    Password,
    /// <summary>Digits with an optional leading minus.</summary>
    IntegerNumber,
    /// <summary>Digits with an optional leading minus and one decimal point.</summary>
    DecimalNumber,
    /// <summary>Letters, digits and the characters of an e-mail address; no spaces.</summary>
    EmailAddress,
}
