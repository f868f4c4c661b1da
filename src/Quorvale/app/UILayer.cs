namespace Quorvale;

/// <summary>The five stacked panel layers; higher layers are drawn above lower ones.</summary>
public enum UILayer
{
    Layer0 = 0,
    Layer1 = 1,
    Layer2 = 2,
    Layer3 = 3,
    Layer4 = 4,
}
