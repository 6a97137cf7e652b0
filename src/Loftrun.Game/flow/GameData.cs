namespace DefaultNamespace
{
    /// <summary>The run-reward wallet, read from and written to the store on every access.</summary>
    public class GameData
    {
        private const string CoinsKey = "Coins";

        public int Coins
        {
            get
            {
                var stored = Prefs.GetInt(CoinsKey, 0);
                var usable = StoredCount.Repair(CoinsKey, stored);
                if (usable != stored) Prefs.SetInt(CoinsKey, usable);
                return usable;
            }
            set
            {
                Prefs.SetInt(CoinsKey, value);
                // Rewards must survive a crash right after they were paid.
                Prefs.Save();
            }
        }
    }
}
