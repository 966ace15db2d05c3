namespace DerbyNight.Game.art;

/// <summary>Names of the joints of the runner models that the run and idle clips move.</summary>
public static class RunnerRig
{
    public const string Body = "rigBody";
    public const string Head = "rigHead";
    public const string Tail = "rigTail";
    public const string Rider = "rigRider";
    public const string LegFL = "rigLegFL";
    public const string LegFR = "rigLegFR";
    public const string LegBL = "rigLegBL";
    public const string LegBR = "rigLegBR";
    public const string ArmL = "rigArmL";
    public const string ArmR = "rigArmR";
    public const string LegL = "rigLegL";
    public const string LegR = "rigLegR";
}
