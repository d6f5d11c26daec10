/*
 * Checks how SDK event payloads are read: Parse turns the JSON into a map, and Str and Bool then
 * take one field from it. Malformed or missing input must give an empty map, an empty string or
 * false, not an exception.
 */
using KalomaPomzy.Sdk;

namespace KalomaPomzy.Game.Tests.Shell;

/// <summary>Reading the SDK's event payloads as the start-up and the other services do.</summary>
public sealed class SdkPayloadTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{bad")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("null")]
    public void Anything_but_an_object_reads_as_an_empty_map(string? json) => Assert.Empty(SdkPayload.Parse(json));

    /// <summary>
    /// Booleans come out in .NET's spelling, True and False, not in JSON's lower case, which
    /// matters to code comparing the text.
    /// </summary>
    [Theory]
    [InlineData("{\"k\":\"abc\"}", "abc")]
    [InlineData("{\"k\":true}", "True")]
    [InlineData("{\"k\":false}", "False")]
    [InlineData("{\"k\":42}", "42")]
    [InlineData("{\"k\":-7}", "-7")]
    [InlineData("{\"k\":2.5}", "2.5")]
    [InlineData("{\"k\":null}", "")]
    [InlineData("{}", "")]
    public void Str_gives_plain_text_and_empty_for_missing_or_null(string json, string expected) =>
        Assert.Equal(expected, SdkPayload.Str(SdkPayload.Parse(json), "k"));

    /// <summary>
    /// Nothing is converted: the string "true" and the number 1 both read as false.
    /// </summary>
    [Theory]
    [InlineData("{\"k\":true}", true)]
    [InlineData("{\"k\":false}", false)]
    [InlineData("{\"k\":\"true\"}", false)]
    [InlineData("{\"k\":1}", false)]
    [InlineData("{\"k\":null}", false)]
    [InlineData("{}", false)]
    public void Bool_is_true_only_for_the_json_value_true(string json, bool expected) =>
        Assert.Equal(expected, SdkPayload.Bool(SdkPayload.Parse(json), "k"));
}
