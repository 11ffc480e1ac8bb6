namespace Orvane.Engine;

/// <summary>
/// Thrown by <see cref="JsonRecord"/> readers when a text is not JSON or does not fit the record: malformed or
/// empty text, a value of the wrong JSON kind for a field (a string for an int, null for a number), an
/// enumeration name that is not declared (names are case-sensitive). Callers catch it and log: a record that
/// does not parse is a result, not a crash.
/// </summary>
public sealed class JsonRecordException(string message, Exception? inner = null) : Exception(message, inner);
