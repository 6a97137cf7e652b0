namespace DefaultNamespace
{
    /// <summary>The run-reward wallet, read from and written to the store on every access.</summary>
    public class GameData
    {
        private const string CoinsKey = "Coins";

        public int Coins
        {
            get => Prefs.GetInt(CoinsKey, 0);
            set
            {
                Prefs.SetInt(CoinsKey, value);
                // Rewards must survive a crash right after they were paid.
                Prefs.Save();
            }
        }
    }
}
