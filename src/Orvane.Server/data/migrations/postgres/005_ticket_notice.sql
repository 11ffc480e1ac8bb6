-- Servers keep players' tickets in memory; every ticket written or removed, by whichever server or hand, sends
-- the player's id on channel orvane_tickets when its transaction commits, so every server forgets what it held.
CREATE FUNCTION tickets_notice() RETURNS trigger LANGUAGE plpgsql AS $$
BEGIN
    IF TG_OP = 'DELETE' THEN
        PERFORM pg_notify('orvane_tickets', OLD.user_id);
    ELSE
        PERFORM pg_notify('orvane_tickets', NEW.user_id);
    END IF;
    RETURN NULL;
END;
$$;
CREATE TRIGGER tickets_changed AFTER INSERT OR DELETE ON tickets FOR EACH ROW EXECUTE FUNCTION tickets_notice();
