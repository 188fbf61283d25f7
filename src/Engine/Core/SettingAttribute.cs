namespace Quillon.Orvane.Engine;

/// <summary>
/// Marks a field as a designer setting and gives the one-line description shown with it. Public fields
/// without it are run-time state other components read; they are not shown to the designer.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SettingAttribute(string description) : Attribute
{
    public string Description { get; } = description;

    /// <summary>A heading the settings are shown under, when the component groups them.</summary>
    public string? Heading { get; init; }
}
