namespace Boxbots.Services.Backend;

/// <summary>
/// Writes of one kind (the display name, say) sent in order: at most one is under way. A write asked for meanwhile
/// waits, and a later one replaces the waiting one, so only the latest wanted value is sent once the write under way
/// has answered. A replaced write hears the answer of the one that replaced it. So the service stores the writes
/// in the order they were asked for, and an older answer never arrives after a newer one.
/// </summary>
/// <typeparam name="TAnswer">what one send answers; the send itself never throws</typeparam>
public sealed class WriteLane<TAnswer>
{
    private readonly Lock gate = new();
    private bool busy;
    private Func<Task<TAnswer>>? waitingSend;
    private List<Action<TAnswer>>? waitingAnswers;

    /// <summary>Sends now when no write of this kind is under way, else after it, unless a later write replaces this one first.</summary>
    /// <param name="send">sends the write; runs on the thread pool and must not throw</param>
    /// <param name="answer">receives the answer of this write, or of the write that replaced it; must not throw</param>
    public void Send(Func<Task<TAnswer>> send, Action<TAnswer> answer)
    {
        lock (gate)
        {
            if (busy)
            {
                waitingSend = send;
                (waitingAnswers ??= []).Add(answer);
                return;
            }
            busy = true;
        }
        _ = RunAsync(send, [answer]);
    }

    private async Task RunAsync(Func<Task<TAnswer>> send, List<Action<TAnswer>> answers)
    {
        while (true)
        {
            var result = await Task.Run(send).ConfigureAwait(false);
            foreach (var answer in answers) answer(result);
            lock (gate)
            {
                if (waitingSend == null)
                {
                    busy = false;
                    return;
                }
                (send, answers) = (waitingSend, waitingAnswers!);
                (waitingSend, waitingAnswers) = (null, null);
            }
        }
    }
}
