namespace MorStats;

/// <summary>A model an <see cref="ObjectStat{TModel}"/> can hold: it raises <see cref="Changed"/> after each change of its data.</summary>
public interface IObservableModel
{
    event Action? Changed;
}
