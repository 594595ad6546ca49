using Tiptoe.Engine;

namespace Tiptoe.Game;

/// <summary>Binds a button's click to a callback with a fixed argument chosen when the binding is made.</summary>
public static class ButtonExtension
{
    /// <summary>
    /// Appends one listener that calls <paramref name="OnClick"/> with a copy of <paramref name="param"/> taken
    /// now, so binding in a loop gives each button its own value. Earlier listeners stay.
    /// </summary>
    public static void AddEventListener<T>(this Button button, T param, Action<T> OnClick)
    {
        var binding = new Binding<T>(OnClick, param);
        button.OnClick.AddListener(binding.Invoke);
    }

    private sealed class Binding<T>
    {
        public readonly Action<T> OnClick;
        public readonly T param;

        public Binding(Action<T> onClick, T param)
        {
            OnClick = onClick;
            this.param = param;
        }

        public void Invoke() => OnClick(param);
    }
}
