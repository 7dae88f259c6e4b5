namespace Hopwood.Engine.Tests.Core;

/// <summary>Text from files and other programs reaches the terminal and the log as text, never as control codes.</summary>
public class OutsideTextTests
{
    [Theory]
    [InlineData("news@hopwood.example", "news@hopwood.example")]
    [InlineData("\u001b]0;owned\u0007evil", "?]0;owned?evil")]          // a terminal title and a bell
    [InlineData("a\u001b[2J\u001b[Hb", "a?[2J?[Hb")]                      // clear screen, cursor home
    [InlineData("forged\nSaved", "forged Saved")]                          // a second log line
    [InlineData("x\r\ty\u007f\u009b31m", "x  y??31m")]                     // carriage return, tab, DEL, the one-byte CSI
    [InlineData("gpj.\u202eexe", "gpj.?exe")]                             // text turned round on screen
    public void Control_characters_are_replaced(string text, string printed) =>
        Assert.Equal(printed, OutsideText.Printable(text));

    [Fact]
    public void The_log_writes_a_sender_name_of_escape_codes_as_plain_text()
    {
        string file = Path.Combine(Path.GetTempPath(), "hopwood-log-" + Guid.NewGuid().ToString("N") + ".log");
        var rt = new GameRuntime();
        rt.log.echoToConsole = false;
        rt.log.OpenFile(file);
        try
        {
            rt.services.messaging.MessageReceived += (_, e) => Debug.Log("Received a new message from: " + e.Message.From);
            rt.services.messaging.Deliver("\u001b[31mred\u001b[0m\nERROR forged", "hello");
            rt.log.Close();

            string line = Assert.Single(File.ReadAllLines(file));
            Assert.Equal("Received a new message from: ?[31mred?[0m ERROR forged", line);
            Assert.Equal(line, rt.log.lines[^1]);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_long_text_is_cut_and_says_how_long_it_was()
    {
        Assert.Equal("abc… (10 characters)", OutsideText.Cut("abcdefghij", 3));
        Assert.Same("abc", OutsideText.Cut("abc", 3));
    }
}
