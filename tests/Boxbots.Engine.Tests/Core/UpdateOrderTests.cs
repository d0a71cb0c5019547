namespace Boxbots.Engine.Tests.Core;

/// <summary>Updates run in the order behaviours went live, however they came and went in earlier frames.</summary>
public class UpdateOrderTests
{
    private sealed class Counted : Behaviour
    {
        public List<int> Seen = null!;
        public int Number;

        protected internal override void Update() => Seen.Add(Number);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Switching_behaviours_off_and_on_keeps_the_order_they_went_live(int seed)
    {
        var runtime = new Runtime();
        var random = new Random(seed);
        var seen = new List<int>();
        var all = new List<Counted>();
        // The order they went live, as the frames should follow it.
        var live = new List<int>();
        for (int i = 0; i < 40; i++)
        {
            var b = runtime.CreateObject("b" + i).AddComponent<Counted>();
            b.Seen = seen;
            b.Number = i;
            all.Add(b);
            live.Add(i);
        }
        runtime.Tick(1f / 60f);
        for (int frame = 0; frame < 30; frame++)
        {
            // A few off anywhere in the list, a few back on at its end; now and then none.
            int changes = random.Next(4);
            for (int k = 0; k < changes; k++)
            {
                var b = all[random.Next(all.Count)];
                b.Enabled = !b.Enabled;
                if (b.Enabled) live.Add(b.Number);
                else live.Remove(b.Number);
            }
            seen.Clear();
            runtime.Tick(1f / 60f);
            Assert.Equal(live, seen);
            Assert.Equal(live.Count, runtime.LiveBehaviourCount);
        }
    }
}
