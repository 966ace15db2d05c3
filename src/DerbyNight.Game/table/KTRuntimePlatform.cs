namespace DerbyNight.Game.table;

/// <summary>The platforms a camera settings entry can be made for.</summary>
public enum KTRuntimePlatform
{
    Desktop,
    Android,
    IPhone,
}
