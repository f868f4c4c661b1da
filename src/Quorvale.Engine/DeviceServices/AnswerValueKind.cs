namespace Quorvale.Engine.DeviceServices;

/// <summary>What a value of a scripted answer must be: any text, a number, a whole number, true or false, or one of a few words.</summary>
public enum AnswerValueKind
{
    Text,
    Number,
    Integer,
    Flag,
    Choice,
}
