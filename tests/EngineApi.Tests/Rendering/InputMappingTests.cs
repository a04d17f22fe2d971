using EngineApi;

namespace EngineApi.Tests.Rendering;

public sealed class InputMappingTests
{
    [Fact]
    public void Typed_characters_go_to_the_key_of_the_same_letter_first_then_in_order()
    {
        int n = InputMapping.Fill("A!b");
        Assert.Equal('b', InputMapping.TakeCharacter(KeyCode.B, ref n));   // the letter's own key
        Assert.Equal('A', InputMapping.TakeCharacter(KeyCode.A, ref n));   // upper case still matches its key
        Assert.Equal('!', InputMapping.TakeCharacter(KeyCode.Alpha1, ref n)); // shifted symbol: next unmatched
        Assert.Equal('\0', InputMapping.TakeCharacter(KeyCode.C, ref n));  // nothing left
        Assert.Equal('\0', InputMapping.TakeCharacter(KeyCode.Return, ref n));
    }
}
