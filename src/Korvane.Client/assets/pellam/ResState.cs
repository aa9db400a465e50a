namespace Korvane.Client.Assets.Pellam;

/// <summary>A kit resource's state.</summary>
public enum ResState : short
{
    Waiting = 0,
    Loading = 1,
    Ready = 2,
}
