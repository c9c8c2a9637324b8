namespace ZvListView;

/// <summary>A component that puts itself back to its start state when the path pools recycle its object.</summary>
public interface IPooledComponent
{
    void ResetPool();
}
