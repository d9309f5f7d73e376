using QuarryHall.Engine;

namespace QuarryHall.Game.Factory;

/// <summary>A pooled box: its Money value and whether it is in use.</summary>
public sealed class ItemBox : Component
{
    public int NumberCoins;
    public bool Activate;

    private BoxBody? body;
    private MeshRenderer? mesh;
    private Label? label;

    public BoxBody rb => body ??= gameObject.GetRequired<BoxBody>();

    /// <summary>The value label at the first child's first child.</summary>
    public Label ValueLabel => label ??= gameObject.GetChild(0).GetChild(0).GetRequired<Label>();

    public string Material => mesh?.material ?? gameObject.GetRequired<MeshRenderer>().material;

    public void SetMaterial(string material) => (mesh ??= gameObject.GetRequired<MeshRenderer>()).material = material;

    /// <summary>Takes the box out of the simulation and frees it for the pool 2 s later.</summary>
    public void WDisable()
    {
        rb.isKinematic = true;
        Invoke("WaitDisable", 2f, waitDisable ??= WaitDisable);
    }

    private Action? waitDisable;

    public void WaitDisable()
    {
        Activate = false;
        rb.isKinematic = false;
    }
}
