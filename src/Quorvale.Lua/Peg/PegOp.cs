namespace Quorvale.Lua.Peg;

/// <summary>
/// The instructions of a compiled pattern, as the bundled lpeg writes them: one word of operation followed by its
/// operands (a jump target is the word index of the instruction to go to; a set is eight words of 32 bits).
/// </summary>
internal enum PegOp
{
    /// <summary>The match succeeded.</summary>
    End = 0,

    /// <summary>n: take n bytes.</summary>
    Any = 1,

    /// <summary>c: take the byte c.</summary>
    Char = 2,

    /// <summary>set: take one byte of the set.</summary>
    Set = 3,

    /// <summary>set: take every byte of the set from here on.</summary>
    Span = 4,

    /// <summary>target: remember this position and capture level; a failure comes back to target.</summary>
    Choice = 5,

    /// <summary>target: forget the last choice and go on at target.</summary>
    Commit = 6,

    /// <summary>target: move the last choice to this position and capture level and go on at target (a loop).</summary>
    PartialCommit = 7,

    /// <summary>target: go back to the last choice's position and captures, forget it, go on at target.</summary>
    BackCommit = 8,

    Fail = 9,

    /// <summary>Forget the last choice, then fail.</summary>
    FailTwice = 10,

    Jump = 11,

    /// <summary>target: run the rule at target; its Return comes back after this instruction.</summary>
    Call = 12,

    Return = 13,

    /// <summary>n: step n bytes back (a look-behind); fails before the subject's start.</summary>
    Behind = 14,

    /// <summary>kind, index: a capture opens here.</summary>
    OpenCapture = 15,

    /// <summary>The last open capture closes here.</summary>
    CloseCapture = 16,

    /// <summary>A match-time capture closes here: its function runs now and decides whether the match goes on.</summary>
    CloseRunTime = 17,

    /// <summary>index: raise the message the constants hold at index (a rule no grammar defines).</summary>
    Throw = 18,

    /// <summary>target, set: go on when the next byte is in the set, else go to target; takes nothing.</summary>
    TestSet = 19,
}

/// <summary>What a capture gives, as the compiled pattern names it.</summary>
internal enum PegCapture
{
    Simple = 1,
    Position = 2,
    Constant = 3,
    Table = 4,
    Substitution = 5,
    String = 6,
    Number = 7,
    Query = 8,
    Function = 9,
    Group = 10,
    BackReference = 11,
    Fold = 12,
    Argument = 13,
    RunTime = 14,

    /// <summary>The values a match-time capture's function gave, kept in the match's value table.</summary>
    Values = 15,

    Close = 16,
}
