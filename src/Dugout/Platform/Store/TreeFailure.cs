namespace Dugout.Platform.Store;

/// <summary>What a failed store operation was doing, so the user is told the right thing.</summary>
public enum TreeOperation
{
    /// <summary>Reading a node.</summary>
    Load,
    /// <summary>An update, a claim, an addition, a conditional commit or a replacement.</summary>
    Save,
    /// <summary>Removing a node.</summary>
    Remove,
}

/// <summary>A store operation that failed in the store itself (locked, damaged, unwritable, full), after any retries.</summary>
public sealed record TreeFailure(TreeOperation Operation, string Message);
