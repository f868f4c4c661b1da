namespace Quorvale.Engine.UI;

/// <summary>What a size fitter does along one axis.</summary>
public enum FitMode
{
    Unconstrained,
    PreferredSize,
}
