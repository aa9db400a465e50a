/*
 * Checks SecretMask.MaskJson against whole input and output pairs. A quoted value whose key
 * contains token or sign keeps its first four characters before ***, while the five-character
 * "short" is hidden completely. Plain text, other keys and escaped quotes come back unchanged.
 */
using Korvane.Engine.Native;

namespace Korvane.Engine.Tests.Native;

public sealed class SecretMaskTests
{
    [Theory]
    [InlineData("{\"uid\":\"1\",\"access_token\":\"0123456789abcdef\"}", "{\"uid\":\"1\",\"access_token\":\"0123***\"}")]
    [InlineData("{\"data\":{\"token\" : \"0123456789abcdef\",\"id\":\"7\"}}", "{\"data\":{\"token\" : \"0123***\",\"id\":\"7\"}}")]
    [InlineData("{\"UserToken\":\"short\",\"order_sign\":\"s1gnatureXYZ123\"}", "{\"UserToken\":\"***\",\"order_sign\":\"s1gn***\"}")]
    [InlineData("plain text with token", "plain text with token")]
    [InlineData("{\"nickname\":\"tok\\\"en\"}", "{\"nickname\":\"tok\\\"en\"}")]
    public void Secrets_in_JSON_texts_are_masked(string text, string masked) => Assert.Equal(masked, SecretMask.MaskJson(text));
}
