namespace DerbyNight.Game.core;

public sealed partial class KTStaticVariable
{
    /// <summary>
    /// The developer screenshot keys (J; F, I, O) work only while this is set: players never write pictures
    /// by a stray key. The program sets it from the "developerTools" setting.
    /// </summary>
    public bool developerTools;
}
