using Ridgeline.CrossPromo;
using Ridgeline.Scenes;

namespace Ridgeline.Mediation;

/// <summary>Registers the mediation package's templates and the persistent systems with a new host.</summary>
public static class MediationSetup
{
    public static void Install()
    {
        MediationTemplates.Register();
        CrossPromoTemplates.Register();
        PersistentSystems.RegisterTemplate();
    }
}
