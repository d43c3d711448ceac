namespace Quillmere.Engine;

/// <summary>How the internet can be reached.</summary>
public enum Reachability
{
    NotReachable,
    ViaCarrierData,
    ViaLocalArea,
}
