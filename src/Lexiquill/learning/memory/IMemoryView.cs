namespace Lexiquill.Learning.Memory;

/// <summary>The memory model of every answered word, as the journal has it now.</summary>
public interface IMemoryView
{
    /// <summary>The latest snapshot; never blocks. It is kept up to date off the main thread as answers are appended.</summary>
    MemorySnapshot Current { get; }

    /// <summary>Raised on the main thread, in a frame of the world, when <see cref="Current"/> has changed.</summary>
    event Action? Changed;
}
