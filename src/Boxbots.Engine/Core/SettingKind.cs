namespace Boxbots.Engine;

/// <summary>How a setting field is carried into a copy.</summary>
internal enum SettingKind
{
    /// <summary>Copied as it is: numbers, texts, enums, plain structs, resources.</summary>
    Plain,

    /// <summary>Looked at value by value: objects and components are remapped, lists get new collections.</summary>
    Value,

    /// <summary>Not copied (dictionaries, sets, delegates): the copy keeps what its constructor made.</summary>
    Skip,
}
