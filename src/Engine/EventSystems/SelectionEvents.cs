namespace Engine.EventSystems;

/// <summary>Told when the event system's selection moves to this object.</summary>
public interface ISelectHandler : IEventSystemHandler { void OnSelect(); }

/// <summary>Told when the event system's selection leaves this object.</summary>
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(); }
