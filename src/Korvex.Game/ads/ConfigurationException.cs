namespace Korvex;

/// <summary>A text that is no configuration document scrambled with the key in use; the message says why.</summary>
public sealed class ConfigurationException(string message, Exception? inner = null) : Exception(message, inner);
