/// <summary>
/// An observable cell bound to one key of the preference store: read from the store on the first read,
/// written through on every write before the observers are told. Only int, float and string values reach the store.
/// </summary>
public class PrefsValue<T>
{
    private readonly string key;
    private bool isLoaded;
    private readonly T defaultValue;
    private readonly ValueObservable<T> _value;
    private readonly Func<string, T, T>? repair;

    /// <param name="key">The store's key.</param>
    /// <param name="defaultValue">The value before a load, and when the key is absent.</param>
    /// <param name="repair">Turns a stored value the game cannot use into one it can; the repair is stored back.</param>
    public PrefsValue(string key, T defaultValue, Func<string, T, T>? repair = null)
    {
        this.key = key;
        this.defaultValue = defaultValue;
        this.repair = repair;
        isLoaded = false;
        _value = new ValueObservable<T>(defaultValue);
    }

    public T Value
    {
        get
        {
            if (!isLoaded)
            {
                // Flag first, so an observer reading Value during the load gets the loaded value.
                isLoaded = true;
                _value.Value = Load();
            }
            return _value.Value;
        }
        set
        {
            // Store first: an observer that reads before the first load loads from the store.
            ValueSet(value);
            _value.Value = value;
        }
    }

    public void Subscribe(Action onChange) => _value.Subscribe(onChange);

    private T Load()
    {
        var stored = ValueGet();
        if (repair == null) return stored;
        var usable = repair(key, stored);
        if (!EqualityComparer<T>.Default.Equals(usable, stored)) ValueSet(usable);
        return usable;
    }

    private T ValueGet()
    {
        if (typeof(T) == typeof(int))
        {
            if (!Prefs.HasKey(key)) return defaultValue;
            return (T)(object)Prefs.GetInt(key, (int)(object)defaultValue!);
        }
        if (typeof(T) == typeof(float))
        {
            if (!Prefs.HasKey(key)) return defaultValue;
            return (T)(object)Prefs.GetFloat(key, (float)(object)defaultValue!);
        }
        if (typeof(T) == typeof(string))
        {
            if (!Prefs.HasKey(key)) return defaultValue;
            var stored = Prefs.GetString(key, (string?)(object?)defaultValue ?? "");
            return (T)(object)stored;
        }
        // Other types live in memory only.
        return _value.Value;
    }

    private void ValueSet(T v)
    {
        switch (v)
        {
            case int i:
                Prefs.SetInt(key, i);
                break;
            case float f:
                Prefs.SetFloat(key, f);
                break;
            case string s:
                Prefs.SetString(key, s);
                break;
            // null and every other type: nothing is stored.
        }
    }
}
