namespace Stormdrop.Bundles;

/// <summary>Web mode, which no host here supports: initialising with it fails.</summary>
public sealed class WebModeParameters : InitializeParameters
{
    public override PlayMode PlayMode => PlayMode.Web;
}
