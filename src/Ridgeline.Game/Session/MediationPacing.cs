/*
 * Reads both pacing counters from the live save record on each call, once as hash input and once
 * as text, and changes neither.
 */
using System.Text;

namespace Ridgeline.Session;

/// <summary>The house-ad pacing counters as the debugger shows them.</summary>
internal static class MediationPacing
{
    /// <summary>
    /// The order of the two Add calls matters to the hash.
    /// </summary>
    public static void AddToStamp(ref HashCode h)
    {
        var save = SaveData.Instance;
        h.Add(save.TesselAdsCounter);
        h.Add(save.TesselAdsConditionalCounter);
    }

    public static void Describe(StringBuilder sb)
    {
        var save = SaveData.Instance;
        sb.Append("Pacing: TesselAdsCounter ").Append(save.TesselAdsCounter)
          .Append("   TesselAdsConditionalCounter ").Append(save.TesselAdsConditionalCounter).Append('\n');
    }
}
