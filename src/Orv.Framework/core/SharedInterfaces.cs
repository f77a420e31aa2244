namespace Core
{
    /// <summary>Resets an object so that it can be reused or dropped.</summary>
    public interface IClear
    {
        void Clear();
    }

    public interface IInit : IClear
    {
        void Init();
    }

    /// <summary>Something stepped once per frame from the main thread.</summary>
    public interface IStep : IClear
    {
        void Step();
    }
}

namespace Core.Interface
{
    public interface ITickObject
    {
        void Update();
    }
}
