namespace DerbyNight.Engine.Storage;

/// <summary>The type of a preference entry.</summary>
public enum PreferenceKind
{
    None,
    Int,
    Float,
    Text,
}
