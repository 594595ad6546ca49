/*
 * Replays short scripts of push-message events against a PushLedger and checks what it reports.
 * The test owns the clock: the ledger reads the time through a delegate, so no case really waits.
 * Steps run in script order, then the clock jumps to the end time before Settled and Account are
 * checked.
 */
using System.Globalization;
using Tiptoe.Soak;

namespace Tiptoe.Tests.Soak;

public sealed class PushLedgerTests
{
    // A script of what happened, by wall-clock second: "d2@10" message 2 dropped at 10 s, "a2@11.5" the game
    // logged message 2 at 11.5 s, "a:x@3" a message from the sender x.
    [Theory]
    [InlineData("d1@0 d2@10 a1@1.2 a2@11.5", 12, true,
        "push messages dropped 2, arrived 2 (2 within 5.0 s), lost 0", "")]
    [InlineData("d1@0 d2@10 a1@1 a2@16.1", 17, true,
        "push messages dropped 2, arrived 2 (1 within 5.0 s, 1 late: #2 after 6.1 s), lost 0", "")]
    [InlineData("d1@0 d2@10 a1@1", 12, false,
        "push messages dropped 2, arrived 1 (1 within 5.0 s), lost 0, still on their way 1: #2", "")]
    [InlineData("d1@0 d2@10 a1@1", 30, true,
        "push messages dropped 2, arrived 1 (1 within 5.0 s), lost 1: #2", "Push message #2 never arrived (20.0 s after it was dropped into the inbox)")]
    [InlineData("d1@0 a1@1 a1@2 a:someone@3", 4, true,
        "push messages dropped 1, arrived 1 (1 within 5.0 s), lost 0", "Push message #1 arrived 2 times|A push message from 'someone' arrived that the run never dropped")]
    [InlineData("", 0, true, "push messages dropped 0, arrived 0 (0 within 5.0 s), lost 0", "")]
    public void The_soak_run_says_which_push_messages_were_late_and_which_were_lost(string script, double end, bool settled, string line, string faults)
    {
        double now = 0;
        // The lambda captures the variable, not its value, so each later assignment to now moves
        // the ledger's clock.
        var ledger = new PushLedger(() => TimeSpan.FromSeconds(now));
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (what, at) = (step[..step.IndexOf('@')], double.Parse(step[(step.IndexOf('@') + 1)..], CultureInfo.InvariantCulture));
            now = at;
            if (what[0] == 'd') ledger.Dropped(int.Parse(what[1..], CultureInfo.InvariantCulture));
            else ledger.Arrived(what[1] == ':' ? what[2..] : PushLedger.Sender(int.Parse(what[1..], CultureInfo.InvariantCulture)));
        }
        // The end time decides the fate of an unanswered message: #2, dropped at 10, is still on
        // its way at 12 but lost at 30.
        now = end;

        Assert.Equal(settled, ledger.Settled);
        var (said, found) = ledger.Account();
        Assert.Equal(line, said);
        // An empty expected string means no faults at all.
        Assert.Equal(faults, string.Join("|", found));
    }
}
