namespace Tamsi.Platform.Ui;

/// <summary>What a scroll view does when its content is moved past the viewport's edges.</summary>
public enum ScrollMovementType
{
    /// <summary>Nothing holds it back.</summary>
    Unrestricted,

    /// <summary>It may go past the edges against growing resistance and springs back after release.</summary>
    Elastic,

    /// <summary>It stops at the edges.</summary>
    Clamped,
}
