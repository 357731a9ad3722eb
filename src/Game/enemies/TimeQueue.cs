namespace Game.Enemies;

/// <summary>
/// Due times of many equal one-step waits, oldest first. Several enemy behaviours start "a routine that waits,
/// then applies one step" every step or frame; a routine object per start would allocate each frame, so the
/// waits live here instead and the owner applies every due step in its late hook (after the frame's routines
/// would have run). The buffer only grows when more waits are pending than ever before.
/// </summary>
internal sealed class TimeQueue
{
    private float[] due = new float[16];
    private int head;
    private int count;

    public int Count => count;

    public void Clear()
    {
        head = 0;
        count = 0;
    }

    public void Push(float dueTime)
    {
        if (count == due.Length)
        {
            var bigger = new float[due.Length * 2];
            for (var k = 0; k < count; k++) bigger[k] = due[(head + k) % due.Length];
            due = bigger;
            head = 0;
        }
        due[(head + count) % due.Length] = dueTime;
        count++;
    }

    /// <summary>Takes the oldest wait when it is due at <paramref name="now"/>.</summary>
    public bool PopDue(float now)
    {
        if (count == 0 || due[head] > now + 1e-5f) return false;
        head = (head + 1) % due.Length;
        count--;
        return true;
    }
}
