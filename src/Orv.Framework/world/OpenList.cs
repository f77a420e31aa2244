using System.Diagnostics;

namespace ORV.Scene;

/// <summary>
/// The search's open list: records in ascending f, where the position of a record among others
/// of equal f is decided by the list's insertion rule (front, before the last, or wherever the
/// binary search first lands on an equal f). Records of one f sit in one bucket; the binary
/// search is replayed on the list's indices, which only needs where the bucket of f begins and
/// ends, so an insertion costs a walk over the few distinct f values instead of a shift of the
/// whole list. A search's f values span at most 27 integers, so there are few buckets.
/// </summary>
internal sealed class OpenList
{
    sealed class Bucket
    {
        public int[] items = new int[16];
        public int head, count;

        public int PopFront()
        {
            int v = items[head++];
            if (--count == 0) head = 0;
            return v;
        }

        public void InsertAt(int offset, int value)
        {
            if (head > 0 && (offset <= count / 2 || head + count == items.Length))
            {
                Array.Copy(items, head, items, head - 1, offset);
                head--;
            }
            else
            {
                if (head + count == items.Length) Grow();
                Array.Copy(items, head + offset, items, head + offset + 1, count - offset);
            }
            items[head + offset] = value;
            count++;
        }

        void Grow()
        {
            var bigger = new int[items.Length * 2];
            int newHead = (bigger.Length - count) / 4;
            Array.Copy(items, head, bigger, newHead, count);
            items = bigger;
            head = newHead;
        }
    }

    int[] _keys = new int[32];
    Bucket[] _buckets = new Bucket[32];
    int _bucketCount;
    readonly Stack<Bucket> _spare = new();

    public int Count { get; private set; }

    public void Clear()
    {
        for (int i = 0; i < _bucketCount; i++) Release(_buckets[i]);
        _bucketCount = 0;
        Count = 0;
    }

    /// <summary>Takes the first record (lowest f, first of its bucket).</summary>
    public int PopFirst()
    {
        var b = _buckets[0];
        int v = b.PopFront();
        Count--;
        if (b.count == 0)
        {
            Release(b);
            _bucketCount--;
            Array.Copy(_keys, 1, _keys, 0, _bucketCount);
            Array.Copy(_buckets, 1, _buckets, 0, _bucketCount);
        }
        return v;
    }

    public void Insert(int record, int f)
    {
        int n = Count;
        Count++;
        if (n == 0) { NewBucket(0, f).InsertAt(0, record); return; }
        if (f <= _keys[0])
        {
            (f == _keys[0] ? _buckets[0] : NewBucket(0, f)).InsertAt(0, record);
            return;
        }
        int last = _bucketCount - 1;
        if (f > _keys[last]) { NewBucket(_bucketCount, f).InsertAt(0, record); return; }
        if (f == _keys[last]) { _buckets[last].InsertAt(_buckets[last].count - 1, record); return; }

        // Strictly between the first and last f: replay the binary search.
        int j = 0, start = 0;
        while (_keys[j] < f) { start += _buckets[j].count; j++; }
        bool exists = _keys[j] == f;
        int end = exists ? start + _buckets[j].count : start;

        int lo = 0, hi = n, pos;
        while (true)
        {
            int mid = lo + (hi - lo) / 2;
            if (mid >= end)
            {
                if (hi - lo >= 2) { hi = mid; continue; }
                pos = lo < start ? lo + 1 : lo;
                break;
            }
            if (mid < start)
            {
                lo = mid + 1;
                if (lo == hi) { pos = lo < start ? lo + 1 : lo; break; }
                continue;
            }
            pos = mid;
            break;
        }

        if (exists)
        {
            Debug.Assert(pos >= start && pos <= end);
            _buckets[j].InsertAt(pos - start, record);
        }
        else
        {
            Debug.Assert(pos == start);
            NewBucket(j, f).InsertAt(0, record);
        }
    }

    Bucket NewBucket(int at, int f)
    {
        if (_bucketCount == _keys.Length)
        {
            Array.Resize(ref _keys, _keys.Length * 2);
            Array.Resize(ref _buckets, _buckets.Length * 2);
        }
        Array.Copy(_keys, at, _keys, at + 1, _bucketCount - at);
        Array.Copy(_buckets, at, _buckets, at + 1, _bucketCount - at);
        var b = _spare.Count > 0 ? _spare.Pop() : new Bucket();
        _keys[at] = f;
        _buckets[at] = b;
        _bucketCount++;
        return b;
    }

    void Release(Bucket b)
    {
        b.head = b.count = 0;
        _spare.Push(b);
    }
}
