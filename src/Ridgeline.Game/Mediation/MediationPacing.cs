using System.Text;

namespace Ridgeline.Mediation;

/// <summary>The house-ad pacing counters as the debugger shows them.</summary>
internal static class MediationPacing
{
    public static void AddToStamp(ref HashCode h) { }

    public static void Describe(StringBuilder sb) => sb.Append("Pacing counters: (save record not available)\n");
}
