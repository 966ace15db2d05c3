namespace DerbyNight.ScoreServer;
