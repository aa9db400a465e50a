namespace Korvane.Client.Account;

/// <summary>A script function called with one text (an answer body, or "" for a failed try).</summary>
public delegate void ScriptTextCallback(string text);
