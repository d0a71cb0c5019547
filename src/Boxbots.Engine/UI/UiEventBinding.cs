namespace Boxbots.Engine.UI;

/// <summary>
/// A handler named in data: the method <see cref="Method"/> of a component on <see cref="TargetObject"/>, or else
/// on the object at <see cref="Target"/> (a slash path or a name, as <see cref="Runtime.Find"/> takes it; empty
/// for the widget's own object).
/// The method takes nothing, the widget, the widget's value (bool, float or string), or
/// <see cref="Argument"/> converted to its one parameter. "SetActive" with no component switches the object.
/// </summary>
[Serializable]
public sealed class UiEventBinding
{
    [field: SerializeField] public string Target { get; set; } = "";

    /// <summary>The object itself (a reference in data, remapped when the widget's tree is copied); wins over <see cref="Target"/>.</summary>
    [field: SerializeField] public GameObject? TargetObject { get; set; }

    /// <summary>The component's type name, when the object has several with a method of that name.</summary>
    [field: SerializeField] public string? Component { get; set; }

    [field: SerializeField] public string Method { get; set; } = "";

    /// <summary>A constant handed to the method instead of the widget or its value.</summary>
    [field: SerializeField] public string? Argument { get; set; }

    public override string ToString() =>
        $"{(TargetObject != null ? TargetObject.Name : Target.Length == 0 ? "(self)" : Target)}.{Method}({Argument})";
}
