namespace Lexiquill.Engine.Speech;

/// <summary>The speech synthesiser ran but gave no usable audio; the message says why in a few words.</summary>
public sealed class SpeechFailedException(string message, Exception? inner = null) : Exception(message, inner);
