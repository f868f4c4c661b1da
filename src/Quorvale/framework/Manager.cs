namespace Quorvale;

/// <summary>Base of the manager components registered with the facade.</summary>
public abstract class Manager : Base;
