-- Servers keep players' tickets in memory; this number moves with every ticket written or removed by anyone
-- (another server on the same file included), so one cheap read tells them whether what they hold is current.
CREATE TABLE ticket_version (
    id      INTEGER PRIMARY KEY CHECK (id = 1),
    version INTEGER NOT NULL
);
INSERT INTO ticket_version (id, version) VALUES (1, 0);
CREATE TRIGGER tickets_added AFTER INSERT ON tickets
BEGIN
    UPDATE ticket_version SET version = version + 1 WHERE id = 1;
END;
CREATE TRIGGER tickets_removed AFTER DELETE ON tickets
BEGIN
    UPDATE ticket_version SET version = version + 1 WHERE id = 1;
END;
