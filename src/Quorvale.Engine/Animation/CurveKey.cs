namespace Quorvale.Engine.Animation;

/// <summary>One key of a curve: a value at a time, with the slopes on which the curve arrives and leaves.</summary>
/// <param name="InTangent">Slope (value per second) arriving at the key; infinite holds the previous key's value.</param>
/// <param name="OutTangent">Slope leaving the key; infinite holds this key's value until the next key.</param>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);
